namespace Broadside.Engine;

/// <summary>One part of a sequence: a tween placed at a time, or a callback at a time.</summary>
internal sealed class SequenceEntry
{
    public float Start;
    public Tween? Tween;
    public Action? Callback;

    /// <summary>Reached its end in the cycle now playing.</summary>
    public bool Done;

    public float End => Tween == null ? Start : Start + Tween.Span;
}
