using System.Numerics;
using System.Runtime.CompilerServices;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The one place where engine values become raylib values. raylib's matrices are the transpose of
/// System.Numerics' (column vectors against row vectors); colours go from floats to bytes.
/// </summary>
internal static class RlConvert
{
    public static Matrix4x4 Matrix(in Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Raylib_cs.Color Color(Color c) => new(
        (byte)(Mathf.Clamp01(c.r) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f));

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    public static Vector4 Rgba(Color c) => new(c.r, c.g, c.b, c.a);
}
