using System.Numerics;

namespace Broadside.Modules;

/// <summary>The choice of a drop-down entry of the developer menu.</summary>
[Serializable]
public class DropdownParam
{
    /// <summary>Index of the selected option.</summary>
    public int value;

    public List<string> options = new();

    /// <summary>The option popup is open.</summary>
    public bool isShowOption;

    /// <summary>Scroll position of the option popup.</summary>
    public Vector2 scrollViewVector;

    /// <summary>Where the drop-down button was drawn last.</summary>
    public Rect dropdownRect;

    /// <summary>The selected option; empty when the index is outside the list.</summary>
    public string selected => value >= 0 && value < options.Count ? options[value] : "";
}
