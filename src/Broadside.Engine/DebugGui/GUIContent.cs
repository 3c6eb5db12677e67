namespace Broadside.Engine;

/// <summary>What a GUI control shows: its text.</summary>
public sealed class GUIContent
{
    public static readonly GUIContent none = new("");

    public string text;

    public GUIContent(string? text = "") => this.text = text ?? "";

    public override string ToString() => text;
}
