using System.Numerics;
using System.Text;

namespace Broadside.Engine.Raylib;

/// <summary>
/// What one frame draws, in a file: the cameras, the lighting and sky settings, every mesh as uploaded
/// (positions, normals, colours as bytes, 16-bit indices) and every draw with its model matrix and
/// material values, in the renderer's order (opaque, then transparent farthest first, then the
/// overlays by their number); the live particles; and, when the
/// frame was taken in the window, the UI pass as the raylib calls it made (rectangles, shapes, texture
/// quads, text runs, scissor changes) with the font atlases and image files they drew from. Plain data
/// with no engine types, so a program with no engine around it can read it and draw the same thing.
/// Matrices are System.Numerics ones, as the engine keeps them.
/// </summary>
public sealed class DrawSnapshot
{
    private const uint Magic = 0x32534442; // "BDS2"
    private const uint MagicWorldOnly = 0x31534442; // "BDS1": the world pass alone, from before the UI was kept

    public int Width;
    public int Height;
    public readonly List<SnapshotCamera> Cameras = new();
    public Vector3 SunDirection;
    /// <summary>Sun colour times its intensity.</summary>
    public Vector3 SunColor;
    public Vector3 Ambient;
    public Vector3 FogColor;
    public Vector2 FogRange;
    public Vector3 SkyColor;
    public Vector3 HorizonColor;
    public Vector3 GroundColor;
    /// <summary>The first enabled gradient sky's keys (times from the bottom, RGBA colours); empty when there is none.</summary>
    public float[] GradientTimes = Array.Empty<float>();
    public Vector4[] GradientColors = Array.Empty<Vector4>();
    public readonly List<SnapshotMesh> Meshes = new();
    public readonly List<SnapshotDraw> Draws = new();

    /// <summary>The live particles, drawn by every camera as quads facing it, after the meshes.</summary>
    public readonly List<SnapshotParticle> Particles = new();

    /// <summary>Whether the UI pass was recorded (a frame taken in the window); a headless snapshot has the world only.</summary>
    public bool HasUi;
    /// <summary>The frame's world was not drawn: a full-screen opaque panel covered it.</summary>
    public bool WorldHidden;
    /// <summary>The font atlases the text runs draw from, as the game built them.</summary>
    public readonly List<SnapshotFont> Fonts = new();
    /// <summary>The image files the texture quads draw from, as full paths.</summary>
    public readonly List<string> Textures = new();
    /// <summary>The UI pass's raylib calls in order.</summary>
    public readonly List<SnapshotUiCall> UiCalls = new();

    public struct SnapshotParticle
    {
        public Vector3 Position;
        public float Size;
        /// <summary>Degrees in the camera's plane.</summary>
        public float Rotation;
        /// <summary>RGBA bytes.</summary>
        public uint Color;
    }

    public sealed class SnapshotFont
    {
        /// <summary>The TTF file's full path; empty for raylib's built-in font.</summary>
        public string File = "";
        public int Size;
        /// <summary>The characters the atlas holds, ascending.</summary>
        public int[] CodePoints = Array.Empty<int>();
    }

    public enum UiCallKind : byte
    {
        /// <summary><c>DrawRectangleRec(A)</c></summary>
        Rectangle,
        /// <summary><c>DrawRectangleRounded(A, B.X roundness, Index segments)</c></summary>
        RoundedRectangle,
        /// <summary><c>DrawCircleV(A.XY, A.Z)</c></summary>
        Circle,
        /// <summary><c>DrawEllipse((int)A.X, (int)A.Y, A.Z, A.W)</c></summary>
        Ellipse,
        /// <summary><c>DrawRing(A.XY, A.Z inner, A.W outer, B.X start, B.Y end, Index segments)</c></summary>
        Ring,
        /// <summary><c>DrawTriangle(A.XY, A.ZW, B.XY)</c></summary>
        Triangle,
        /// <summary><c>DrawTexturePro(Textures[Index], A source, B destination, no origin, no rotation)</c></summary>
        Texture,
        /// <summary><c>DrawTextEx(Fonts[Index], Text, A.XY, A.Z size, no spacing)</c></summary>
        Text,
        /// <summary><c>BeginScissorMode</c> of the whole pixels in A</summary>
        Scissor,
        /// <summary><c>EndScissorMode()</c></summary>
        EndScissor,
    }

    /// <summary>One raylib call of the UI pass; what A, B and Index hold depends on the kind.</summary>
    public struct SnapshotUiCall
    {
        public UiCallKind Kind;
        public Vector4 A;
        public Vector4 B;
        public int Index;
        /// <summary>RGBA bytes.</summary>
        public uint Color;
        public string? Text;
    }

    public sealed class SnapshotCamera
    {
        public Matrix4x4 Projection;
        public Matrix4x4 View;
        public Vector3 Position;
        public Quaternion Rotation;
        public float FieldOfView;
        public float Aspect;
        public bool Orthographic;
        /// <summary>0 sky, 1 solid colour, 2 depth only, 3 nothing (the engine's clear flags).</summary>
        public int ClearFlags;
        public Vector4 Background;
    }

    public sealed class SnapshotMesh
    {
        public string Name = "";
        /// <summary>Rewritten every frame in the game (the water): a bare draw rewrites its buffers too.</summary>
        public bool Dynamic;
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        /// <summary>RGBA bytes, four per vertex.</summary>
        public byte[] Colors = Array.Empty<byte>();
        public ushort[] Indices = Array.Empty<ushort>();
    }

    public struct SnapshotDraw
    {
        public int Mesh;
        public Matrix4x4 Model;
        /// <summary>The material's colour as RGBA bytes.</summary>
        public uint Color;
        public Vector4 Emission;
        public bool Flat;
        public bool Unlit;
        public bool Fog;
        public bool TwoSided;
        public bool Transparent;
        /// <summary>Lit per vertex (see <see cref="GpuMeshLayout.LitPerVertex"/>).</summary>
        public bool PerVertex;
        /// <summary>Drawn over the whole world after the particles, with no depth test (the aim marker): these come last.</summary>
        public bool Overlay;
    }

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Width);
        w.Write(Height);
        w.Write(Cameras.Count);
        foreach (var c in Cameras)
        {
            Put(w, c.Projection);
            Put(w, c.View);
            Put(w, c.Position);
            Put(w, new Vector4(c.Rotation.X, c.Rotation.Y, c.Rotation.Z, c.Rotation.W));
            w.Write(c.FieldOfView);
            w.Write(c.Aspect);
            w.Write(c.Orthographic);
            w.Write(c.ClearFlags);
            Put(w, c.Background);
        }
        foreach (var v in new[] { SunDirection, SunColor, Ambient, FogColor }) Put(w, v);
        w.Write(FogRange.X);
        w.Write(FogRange.Y);
        foreach (var v in new[] { SkyColor, HorizonColor, GroundColor }) Put(w, v);
        w.Write(GradientTimes.Length);
        for (var i = 0; i < GradientTimes.Length; i++)
        {
            w.Write(GradientTimes[i]);
            Put(w, GradientColors[i]);
        }
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Name);
            w.Write(m.Dynamic);
            w.Write(m.Vertices.Length);
            foreach (var v in m.Vertices) Put(w, v);
            foreach (var v in m.Normals) Put(w, v);
            w.Write(m.Colors);
            w.Write(m.Indices.Length);
            foreach (var i in m.Indices) w.Write(i);
        }
        w.Write(Draws.Count);
        foreach (var d in Draws)
        {
            w.Write(d.Mesh);
            Put(w, d.Model);
            w.Write(d.Color);
            Put(w, d.Emission);
            w.Write((byte)((d.Flat ? 1 : 0) | (d.Unlit ? 2 : 0) | (d.Fog ? 4 : 0) | (d.TwoSided ? 8 : 0) | (d.Transparent ? 16 : 0) | (d.PerVertex ? 32 : 0) | (d.Overlay ? 64 : 0)));
        }
        w.Write(Particles.Count);
        foreach (var p in Particles)
        {
            Put(w, p.Position);
            w.Write(p.Size);
            w.Write(p.Rotation);
            w.Write(p.Color);
        }
        w.Write(HasUi);
        w.Write(WorldHidden);
        w.Write(Fonts.Count);
        foreach (var f in Fonts)
        {
            w.Write(f.File);
            w.Write(f.Size);
            w.Write(f.CodePoints.Length);
            foreach (var cp in f.CodePoints) w.Write(cp);
        }
        w.Write(Textures.Count);
        foreach (var t in Textures) w.Write(t);
        w.Write(UiCalls.Count);
        foreach (var c in UiCalls)
        {
            w.Write((byte)c.Kind);
            Put(w, c.A);
            Put(w, c.B);
            w.Write(c.Index);
            w.Write(c.Color);
            if (c.Kind == UiCallKind.Text) w.Write(c.Text ?? "");
        }
    }

    /// <summary>Reads a snapshot; throws <see cref="InvalidDataException"/> when the file is not one or is cut short.</summary>
    public static DrawSnapshot Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            var magic = r.ReadUInt32();
            if (magic != Magic && magic != MagicWorldOnly) throw new InvalidDataException("not a draw snapshot (wrong header)");
            var s = new DrawSnapshot { Width = r.ReadInt32(), Height = r.ReadInt32() };
            var cameras = Count(r, 64);
            for (var i = 0; i < cameras; i++)
            {
                var c = new SnapshotCamera { Projection = ReadMatrix(r), View = ReadMatrix(r), Position = ReadVector3(r) };
                var q = ReadVector4(r);
                c.Rotation = new Quaternion(q.X, q.Y, q.Z, q.W);
                c.FieldOfView = r.ReadSingle();
                c.Aspect = r.ReadSingle();
                c.Orthographic = r.ReadBoolean();
                c.ClearFlags = r.ReadInt32();
                c.Background = ReadVector4(r);
                s.Cameras.Add(c);
            }
            s.SunDirection = ReadVector3(r);
            s.SunColor = ReadVector3(r);
            s.Ambient = ReadVector3(r);
            s.FogColor = ReadVector3(r);
            s.FogRange = new Vector2(r.ReadSingle(), r.ReadSingle());
            s.SkyColor = ReadVector3(r);
            s.HorizonColor = ReadVector3(r);
            s.GroundColor = ReadVector3(r);
            var keys = Count(r, 1024);
            s.GradientTimes = new float[keys];
            s.GradientColors = new Vector4[keys];
            for (var i = 0; i < keys; i++)
            {
                s.GradientTimes[i] = r.ReadSingle();
                s.GradientColors[i] = ReadVector4(r);
            }
            var meshes = Count(r, 1 << 20);
            for (var i = 0; i < meshes; i++)
            {
                var m = new SnapshotMesh { Name = r.ReadString(), Dynamic = r.ReadBoolean() };
                var n = Count(r, 65535);
                m.Vertices = new Vector3[n];
                m.Normals = new Vector3[n];
                for (var k = 0; k < n; k++) m.Vertices[k] = ReadVector3(r);
                for (var k = 0; k < n; k++) m.Normals[k] = ReadVector3(r);
                m.Colors = r.ReadBytes(n * 4);
                if (m.Colors.Length != n * 4) throw new EndOfStreamException();
                var idx = Count(r, 1 << 24);
                m.Indices = new ushort[idx];
                for (var k = 0; k < idx; k++)
                {
                    m.Indices[k] = r.ReadUInt16();
                    if (m.Indices[k] >= n) throw new InvalidDataException($"mesh '{m.Name}' has an index past its {n} vertices");
                }
                s.Meshes.Add(m);
            }
            var draws = Count(r, 1 << 24);
            for (var i = 0; i < draws; i++)
            {
                var d = new SnapshotDraw { Mesh = r.ReadInt32(), Model = ReadMatrix(r), Color = r.ReadUInt32(), Emission = ReadVector4(r) };
                if (d.Mesh < 0 || d.Mesh >= s.Meshes.Count) throw new InvalidDataException($"draw {i} names mesh {d.Mesh} of {s.Meshes.Count}");
                var flags = r.ReadByte();
                d.Flat = (flags & 1) != 0;
                d.Unlit = (flags & 2) != 0;
                d.Fog = (flags & 4) != 0;
                d.TwoSided = (flags & 8) != 0;
                d.Transparent = (flags & 16) != 0;
                d.PerVertex = (flags & 32) != 0;
                d.Overlay = (flags & 64) != 0;
                s.Draws.Add(d);
            }
            if (magic == MagicWorldOnly) return s;
            var particles = Count(r, 1 << 24);
            for (var i = 0; i < particles; i++)
                s.Particles.Add(new SnapshotParticle { Position = ReadVector3(r), Size = r.ReadSingle(), Rotation = r.ReadSingle(), Color = r.ReadUInt32() });
            s.HasUi = r.ReadBoolean();
            s.WorldHidden = r.ReadBoolean();
            var fonts = Count(r, 4096);
            for (var i = 0; i < fonts; i++)
            {
                var f = new SnapshotFont { File = r.ReadString(), Size = r.ReadInt32() };
                if (f.Size is < 1 or > 4096) throw new InvalidDataException($"font {i} has a size of {f.Size}");
                f.CodePoints = new int[Count(r, 0x110000)];
                for (var k = 0; k < f.CodePoints.Length; k++) f.CodePoints[k] = r.ReadInt32();
                s.Fonts.Add(f);
            }
            var textures = Count(r, 4096);
            for (var i = 0; i < textures; i++) s.Textures.Add(r.ReadString());
            var calls = Count(r, 1 << 24);
            for (var i = 0; i < calls; i++)
            {
                var c = new SnapshotUiCall { Kind = (UiCallKind)r.ReadByte(), A = ReadVector4(r), B = ReadVector4(r), Index = r.ReadInt32(), Color = r.ReadUInt32() };
                switch (c.Kind)
                {
                    case UiCallKind.Text:
                        c.Text = r.ReadString();
                        if (c.Index < 0 || c.Index >= s.Fonts.Count) throw new InvalidDataException($"UI call {i} names font {c.Index} of {s.Fonts.Count}");
                        break;
                    case UiCallKind.Texture when c.Index < 0 || c.Index >= s.Textures.Count:
                        throw new InvalidDataException($"UI call {i} names texture {c.Index} of {s.Textures.Count}");
                    case > UiCallKind.EndScissor:
                        throw new InvalidDataException($"UI call {i} is of unknown kind {(int)c.Kind}");
                }
                s.UiCalls.Add(c);
            }
            return s;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the draw snapshot is cut short");
        }
    }

    private static int Count(BinaryReader r, int max)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > max) throw new InvalidDataException($"a count of {n} in the draw snapshot is out of range");
        return n;
    }

    private static void Put(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    private static void Put(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }

    private static void Put(BinaryWriter w, in Matrix4x4 m)
    {
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 4; col++) w.Write(m[row, col]);
    }

    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 4; col++) m[row, col] = r.ReadSingle();
        return m;
    }
}
