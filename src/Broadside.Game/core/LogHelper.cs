using System.Globalization;

namespace Broadside;

/// <summary>Quick logging of a pair of numbers under a label.</summary>
public static class LogHelper
{
    public static void Log(float x, float y, string label)
    {
        Engine.Log.Message(label);
        Engine.Log.Message("x: " + x.ToString(CultureInfo.InvariantCulture));
        Engine.Log.Message("y: " + y.ToString(CultureInfo.InvariantCulture));
    }

    public static void Log(Vector2 v, string label) => Log(v.X, v.Y, label);
}
