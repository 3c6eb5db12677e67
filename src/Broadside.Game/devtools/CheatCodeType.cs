namespace Broadside.Modules;

/// <summary>How a developer-menu entry is drawn.</summary>
public enum CheatCodeType
{
    Button = 0,
    ButtonWithInputText = 1,
    ButtonWithDropdown = 2,
}
