using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Particles as soft round quads facing the camera, for the game's renderer and the bare draw alike:
/// the puff texture and the four corners of one particle, submitted to raylib's batch between a
/// <c>Begin(Quads)</c> and its <c>End</c>.
/// </summary>
internal static class Billboards
{
    /// <summary>A 64 px white disc fading to nothing at its rim, filtered bilinearly.</summary>
    public static Texture2D LoadPuffTexture()
    {
        var puff = RL.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        var texture = RL.LoadTextureFromImage(puff);
        RL.UnloadImage(puff);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>One particle of <paramref name="size"/> turned by <paramref name="rotationDegrees"/> in the camera's plane.</summary>
    public static void Quad(Vector3 centre, float size, float rotationDegrees, Vector3 right, Vector3 up, Raylib_cs.Color color)
    {
        var half = size * 0.5f;
        var (sin, cos) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
        var r = (right * cos + up * sin) * half;
        var u = (up * cos - right * sin) * half;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(centre - r + u, 0, 0);
        Vertex(centre - r - u, 0, 1);
        Vertex(centre + r - u, 1, 1);
        Vertex(centre + r + u, 1, 0);
    }

    private static void Vertex(Vector3 v, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
