using System.Globalization;

namespace Broadside.Modules;

/// <summary>One text input of a developer-menu entry. Actions read it as <see cref="text"/>.</summary>
[Serializable]
public class InputParam
{
    /// <summary>Drawn before the input as label + ": " when not empty.</summary>
    public string label = "";

    /// <summary>The input's value: shown by its text form, replaced by the edited text once the input is drawn.</summary>
    public object value = "";

    public InputParam() { }

    public InputParam(object value, string label = "")
    {
        this.value = value;
        this.label = label ?? "";
    }

    /// <summary>The value's text form (numbers with a point, whatever the machine's culture).</summary>
    public string text => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
