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

    [NonSerialized] private string? m_LabelFor;
    [NonSerialized] private string m_LabelText = ": ";

    /// <summary>The label as drawn, label + ": " (made again only when the label changes).</summary>
    public string labelText
    {
        get
        {
            if (!ReferenceEquals(m_LabelFor, label))
            {
                m_LabelFor = label;
                m_LabelText = (label ?? "") + ": ";
            }
            return m_LabelText;
        }
    }

    /// <summary>The value's text form (numbers with a point, whatever the machine's culture).</summary>
    public string text => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
