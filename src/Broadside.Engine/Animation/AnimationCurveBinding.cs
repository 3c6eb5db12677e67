namespace Broadside.Engine;

/// <summary>One curve of a clip and what it drives: a transform value or a float setter on an object found by path.</summary>
public sealed class AnimationCurveBinding
{
    internal AnimationCurveBinding(string path, AnimatedProperty property, Action<Transform, float>? setter, AnimationCurve curve)
    {
        this.path = path;
        this.property = property;
        this.setter = setter;
        this.curve = curve;
    }

    /// <summary>Child path from the animator's object, names separated by '/'; empty = the object itself.</summary>
    public string path { get; }

    /// <summary>The transform value driven, when <see cref="setter"/> is none.</summary>
    public AnimatedProperty property { get; }

    /// <summary>A custom float property: called with the target's transform and the curve's value.</summary>
    public Action<Transform, float>? setter { get; }

    public AnimationCurve curve { get; }
}
