namespace Broadside.Modules;

/// <summary>One entry of the developer menu: its kind, caption, action and inputs or choice.</summary>
public class CheatCodeParam
{
    public CheatCodeType type;

    /// <summary>Runs when the button is pressed or an option is chosen, with the entry itself.</summary>
    public Action<CheatCodeParam>? action;

    /// <summary>Caption and identity of the entry; actions may change it.</summary>
    public string buttonText = "";

    public List<InputParam> inputParams = new();

    public DropdownParam dropdownParam = new();

    private string? m_CaptionFor;
    private string m_Caption = ": ";

    /// <summary>The caption as a drop-down draws it, buttonText + ": " (made again only when the caption changes).</summary>
    public string captionText
    {
        get
        {
            if (!ReferenceEquals(m_CaptionFor, buttonText))
            {
                m_CaptionFor = buttonText;
                m_Caption = buttonText + ": ";
            }
            return m_Caption;
        }
    }

    public override string ToString() => $"{type} '{buttonText}'";
}
