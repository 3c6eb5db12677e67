/*
 * Replays one recorded frame through raylib: the constructor turns a DrawSnapshot into GPU meshes,
 * fonts, textures, matrices and encoded strings, and DrawFrame draws them again on each call. A
 * frame rewrites the dynamic meshes, clears the window, lets each camera draw sky, meshes,
 * particles and overlays unless the world is hidden, then plays the UI calls on top and swaps. The
 * arrays built at load run parallel to the snapshot's lists, so an index stored in a draw or UI
 * call selects its resource. The drawing methods share rlgl's global state (matrices, blending,
 * depth, culling), so the order of calls and the settings put back after a step matter. The window
 * must be open from construction until Dispose has run.
 */
using System.Diagnostics;
using System.Numerics;
using Broadside.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.BareDraw;

/// <summary>
/// A snapshot's meshes uploaded once, its font atlases and images loaded once, all drawn each frame
/// with plain raylib calls: the world's meshes, then the UI pass's rectangles, shapes, texture quads
/// and text runs in the order the game made them.
/// </summary>
internal sealed unsafe class BareScene : IDisposable
{
    /// <summary>
    /// Read again on each frame and in Dispose, so its lists must keep their length and order while
    /// the scene lives.
    /// </summary>
    private readonly DrawSnapshot m_Snapshot;
    /// <summary>
    /// The structs keep their CPU-side arrays after upload; RewriteDynamicMeshes sends those again.
    /// </summary>
    private readonly Mesh[] m_Gpu;
    private readonly ShaderPrograms m_Shaders;
    /// <summary>
    /// Not readonly, because DrawMesh assigns its Shader before drawing.
    /// </summary>
    private Material m_Material;
    /// <summary>
    /// One matrix per entry of snapshot.Draws, at the same index.
    /// </summary>
    private readonly Matrix4x4[] m_Models;
    private readonly Font[] m_Fonts;
    private readonly Texture2D[] m_Textures;
    // Each text run's characters as UTF-8 with the closing zero, as raylib takes them.
    private readonly byte[][] m_Texts;
    private readonly Texture2D m_Puff;
    private readonly UiShapeShader m_Shapes = new();

    /// <summary>Uploads the snapshot; throws <see cref="InvalidDataException"/> when a font or image it names cannot be loaded.</summary>
    public BareScene(DrawSnapshot snapshot)
    {
        m_Snapshot = snapshot;
        m_Shaders = new ShaderPrograms();
        m_Material = RL.LoadMaterialDefault();
        // A starting value; DrawMesh replaces it with the program SetSurface returns.
        m_Material.Shader = m_Shaders.Lit;

        m_Gpu = new Mesh[snapshot.Meshes.Count];
        for (var i = 0; i < m_Gpu.Length; i++) m_Gpu[i] = Upload(snapshot.Meshes[i]);
        // raylib wants the transpose of System.Numerics' matrices.
        m_Models = snapshot.Draws.Select(d => Matrix4x4.Transpose(d.Model)).ToArray();

        m_Puff = Billboards.LoadPuffTexture();
        m_Fonts = new Font[snapshot.Fonts.Count];
        m_Textures = new Texture2D[snapshot.Textures.Count];
        // Calls of other kinds get an empty array, so that the index of a UI call is also the
        // index of its text. Encoding here keeps the conversion out of the measured frames.
        m_Texts = snapshot.UiCalls.Select(c => c.Kind == DrawSnapshot.UiCallKind.Text ? Utf8(c.Text ?? "") : Array.Empty<byte>()).ToArray();
        // Atlases of one TTF at several sizes share a single read of the file; the bytes are not
        // kept after construction.
        var files = new Dictionary<string, byte[]>();
        for (var i = 0; i < m_Fonts.Length; i++) m_Fonts[i] = LoadFont(snapshot.Fonts[i], files);
        for (var i = 0; i < m_Textures.Length; i++) m_Textures[i] = LoadTexture(snapshot.Textures[i]);
    }

    /// <summary>The atlas as the game builds it, by the same code: the TTF at that pixel size with the same characters.</summary>
    private static Font LoadFont(DrawSnapshot.SnapshotFont f, Dictionary<string, byte[]> files)
    {
        // An empty file name stands for raylib's built-in font. raylib owns that one, so Dispose
        // leaves it alone.
        if (f.File.Length == 0) return RL.GetFontDefault();
        if (!files.TryGetValue(f.File, out var data))
        {
            // Read errors are turned into InvalidDataException, the type Program catches to close
            // the window and report.
            try { data = File.ReadAllBytes(f.File); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"the font {f.File} the snapshot draws with cannot be read: {e.Message}");
            }
            files.Add(f.File, data);
        }
        var font = GlyphAtlas.Load(data, f.Size, f.CodePoints);
        if (font.Texture.Id == 0) throw new InvalidDataException($"the font {f.File} could not be built at {f.Size} px");
        return font;
    }

    /// <summary>
    /// Looks for the file first so that a missing image and an undecodable one give different
    /// messages; raylib reports a failed load through a zero Id, not an exception.
    /// </summary>
    private static Texture2D LoadTexture(string path)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"the image {path} the snapshot draws is missing");
        var texture = RL.LoadTexture(path);
        if (texture.Id == 0) throw new InvalidDataException($"the image {path} could not be read");
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// The array is one byte longer than the text, and that last byte keeps the zero it was
    /// allocated with: "é" takes two bytes and gives an array of three. An empty text still gives
    /// one byte, so DrawUi has something to pin.
    /// </summary>
    private static byte[] Utf8(string text)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    /// <summary>One frame: every camera's clear and sky, every draw, the swap; saves the frame when a path is given.</summary>
    public void DrawFrame(FrameStats stats, string? screenshot)
    {
        // Three spans are measured: from here to the UI pass (with the mesh rewrite), the UI pass,
        // and the swap.
        var started = Stopwatch.GetTimestamp();
        RewriteDynamicMeshes();
        RL.BeginDrawing();
        var cams = m_Snapshot.Cameras;
        // Takes the first camera's background if that camera clears to a colour, else the horizon
        // colour at full alpha. This is the backdrop when the world is hidden or the cameras clear
        // depth alone.
        FrameClear.All(ToColor(cams.Count > 0 && cams[0].ClearFlags == 1 ? cams[0].Background : new Vector4(m_Snapshot.HorizonColor, 1)));
        // Under a full-screen opaque panel the game draws no world, and neither does this.
        if (!m_Snapshot.WorldHidden)
            foreach (var cam in cams) DrawCamera(cam);
        var ui = Stopwatch.GetTimestamp();
        DrawUi();
        if (screenshot != null)
        {
            // raylib holds draws back in a batch, so the last UI calls must be flushed before the
            // pixels are read, and the read must come before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            // The full path gives a bare name such as shot.png a folder, which is then created if
            // it is missing.
            var full = Path.GetFullPath(screenshot);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            RL.ExportImage(image, full);
            RL.UnloadImage(image);
        }
        // Taken after the screenshot, so on a frame that saves one, its cost counts in the UI span
        // and not in the swap.
        var presenting = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        var end = Stopwatch.GetTimestamp();
        stats.RecordDraw((ui - started) / (double)Stopwatch.Frequency, (presenting - ui) / (double)Stopwatch.Frequency, (end - presenting) / (double)Stopwatch.Frequency);
    }

    /// <summary>The UI pass: each call as the game made it.</summary>
    private void DrawUi()
    {
        var calls = m_Snapshot.UiCalls;
        // Remembers whether a clip rectangle is still open when the list ends.
        var scissor = false;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            var a = c.A;
            // The packed colour has red in its lowest byte and alpha in its highest: 0xFF0000FF
            // unpacks to red 255, green 0, blue 0, alpha 255.
            var color = new Color((byte)c.Color, (byte)(c.Color >> 8), (byte)(c.Color >> 16), (byte)(c.Color >> 24));
            // Plain shapes take the game's shape program, text and images raylib's own, as in the game.
            if (c.Kind is DrawSnapshot.UiCallKind.Rectangle or DrawSnapshot.UiCallKind.RoundedRectangle or DrawSnapshot.UiCallKind.Circle
                or DrawSnapshot.UiCallKind.Ellipse or DrawSnapshot.UiCallKind.Ring or DrawSnapshot.UiCallKind.Triangle) m_Shapes.Shapes();
            else if (c.Kind is DrawSnapshot.UiCallKind.Texture or DrawSnapshot.UiCallKind.Text) m_Shapes.Textured();
            // What A, B and Index hold depends on the kind. For a ring, A is the centre with inner
            // and outer radius, B.X and B.Y are the start and end angles, and Index is the segment
            // count; for a texture or a text, Index selects the image or font instead.
            switch (c.Kind)
            {
                case DrawSnapshot.UiCallKind.Rectangle:
                    RL.DrawRectangleRec(new Rectangle(a.X, a.Y, a.Z, a.W), color);
                    break;
                case DrawSnapshot.UiCallKind.RoundedRectangle:
                    RL.DrawRectangleRounded(new Rectangle(a.X, a.Y, a.Z, a.W), c.B.X, c.Index, color);
                    break;
                case DrawSnapshot.UiCallKind.Circle:
                    RL.DrawCircleV(new Vector2(a.X, a.Y), a.Z, color);
                    break;
                case DrawSnapshot.UiCallKind.Ellipse:
                    RL.DrawEllipse((int)a.X, (int)a.Y, a.Z, a.W, color);
                    break;
                case DrawSnapshot.UiCallKind.Ring:
                    RL.DrawRing(new Vector2(a.X, a.Y), a.Z, a.W, c.B.X, c.B.Y, c.Index, color);
                    break;
                case DrawSnapshot.UiCallKind.Triangle:
                    RL.DrawTriangle(new Vector2(a.X, a.Y), new Vector2(a.Z, a.W), new Vector2(c.B.X, c.B.Y), color);
                    break;
                case DrawSnapshot.UiCallKind.Texture:
                    // A is the source rectangle within the image and B the target rectangle on the
                    // screen; swapping them would still compile.
                    RL.DrawTexturePro(m_Textures[c.Index], new Rectangle(a.X, a.Y, a.Z, a.W), new Rectangle(c.B.X, c.B.Y, c.B.Z, c.B.W), Vector2.Zero, 0, color);
                    break;
                case DrawSnapshot.UiCallKind.Text:
                    // Pinned for the length of the call so the garbage collector cannot move the
                    // bytes while raylib reads up to the closing zero.
                    fixed (byte* p = m_Texts[i])
                        RL.DrawTextEx(m_Fonts[c.Index], (sbyte*)p, new Vector2(a.X, a.Y), a.Z, 0, color);
                    break;
                case DrawSnapshot.UiCallKind.Scissor:
                    RL.BeginScissorMode((int)a.X, (int)a.Y, (int)a.Z, (int)a.W);
                    scissor = true;
                    break;
                case DrawSnapshot.UiCallKind.EndScissor:
                    RL.EndScissorMode();
                    scissor = false;
                    break;
            }
        }
        // Goes back to raylib's own program whatever the last call was, so that the next frame
        // does not begin with the shape program.
        m_Shapes.Textured();
        // A clip left open would also limit the next frame's clear and world.
        if (scissor) RL.EndScissorMode();
    }

    /// <summary>
    /// Draws the world for one camera and then restores the 2D state the UI needs. It relies on the
    /// snapshot listing opaque draws first, then transparent ones, then overlays: the switch to
    /// blending happens once, at the first transparent draw, and everything from the first overlay
    /// on is drawn as an overlay.
    /// </summary>
    private void DrawCamera(DrawSnapshot.SnapshotCamera cam)
    {
        // With 0 the sky shader fills the background later, with 1 the background colour and
        // gradient bands are laid down now, and with 2 the colours already on screen stay.
        switch (cam.ClearFlags)
        {
            case 0: ClearDepth(); break;
            case 1: FrameClear.All(ToColor(cam.Background)); DrawGradient(); break;
            case 2: ClearDepth(); break;
        }
        // The gradient bands may still be waiting in the batch and must be drawn under the 2D
        // matrices before those are replaced.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // In rlgl 0 culls front faces and 1 back faces. The meshes are drawn with 0, DrawMesh
        // flips it for mirrored ones, and the end of this method sets raylib's usual 1 again.
        Rlgl.SetCullFace(0);

        var s = m_Snapshot;
        // Set per camera because the camera position is among the values.
        m_Shaders.SetLighting(s.SunDirection, s.SunColor, s.Ambient, s.FogColor, s.FogRange, cam.Position);

        var draws = s.Draws;
        var depthMaskOff = false;
        Rlgl.DisableColorBlend();
        // Staying at draws.Count means there are no overlays, which skips the second loop below.
        var overlaysFrom = draws.Count;
        for (var i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (d.Overlay)
            {
                overlaysFrom = i;
                break;
            }
            if (d.Transparent && !depthMaskOff)
            {
                // The sky goes between the opaque and the transparent draws, as in the game.
                if (cam.ClearFlags == 0) DrawSky(cam);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                // Transparent surfaces still test against the opaque depth but write none, so they
                // do not hide one another.
                Rlgl.DisableDepthMask();
                depthMaskOff = true;
            }
            DrawMesh(d, i);
        }
        // With no transparent draw the loop never reached its sky step, so the sky is drawn here,
        // ahead of the particles.
        if (!depthMaskOff && cam.ClearFlags == 0) DrawSky(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawParticles(cam);
        if (overlaysFrom < draws.Count)
        {
            // Over everything drawn so far: no depth test, no depth written.
            Rlgl.DisableDepthTest();
            // Needed even after a transparent pass, because DrawParticles turns depth writing back
            // on when it has drawn something.
            Rlgl.DisableDepthMask();
            for (var i = overlaysFrom; i < draws.Count; i++) DrawMesh(draws[i], i);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        // OpenGL ignores a depth clear while depth writing is off, so leaving it off would spoil
        // the clear of the next camera or frame.
        if (depthMaskOff || overlaysFrom < draws.Count) Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        // The UI is layered by call order alone, so it must not be tested against the world's
        // depth.
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>
    /// The index must be the position of d in the snapshot's draws, since the matrix is looked up
    /// by it. Expects culling on with face 0, and leaves it that way for the next draw.
    /// </summary>
    private void DrawMesh(in DrawSnapshot.SnapshotDraw d, int i)
    {
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)d.Color, (byte)(d.Color >> 8), (byte)(d.Color >> 16), (byte)(d.Color >> 24));
        m_Material.Shader = m_Shaders.SetSurface(d.Emission, d.Flat, d.Unlit, d.Fog, d.PerVertex);
        // A mirrored object (negative scale on an odd number of axes) turns its winding round, as in the game.
        var mirrored = !d.TwoSided && d.Model.GetDeterminant() < 0f;
        if (d.TwoSided) Rlgl.DisableBackfaceCulling();
        // A scale of (-1, 1, 1) gives a negative determinant and flips the culled face; (-1, -1,
        // 1) gives a positive one and does not. Two-sided draws are left out because culling is
        // off for them.
        if (mirrored) Rlgl.SetCullFace(1);
        RL.DrawMesh(m_Gpu[d.Mesh], m_Material, m_Models[i]);
        if (d.TwoSided) Rlgl.EnableBackfaceCulling();
        if (mirrored) Rlgl.SetCullFace(0);
    }

    /// <summary>The particles as quads facing the camera, blended, writing no depth, both sides shown: as the game draws them.</summary>
    private void DrawParticles(DrawSnapshot.SnapshotCamera cam)
    {
        var particles = m_Snapshot.Particles;
        if (particles.Count == 0) return;
        // The camera's own right and up axes in world space; quads spanned by them face the view.
        var right = Vector3.Transform(Vector3.UnitX, cam.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, cam.Rotation);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(m_Puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var p in particles)
            Billboards.Quad(p.Position, p.Size, p.Rotation, right, up, new Color((byte)p.Color, (byte)(p.Color >> 8), (byte)(p.Color >> 16), (byte)(p.Color >> 24)));
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads are merely queued until this flush. Restoring the state first would draw them
        // with culling and depth writes on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawSky(DrawSnapshot.SnapshotCamera cam)
    {
        var right = Vector3.Transform(Vector3.UnitX, cam.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, cam.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        // Half the vertical field of view as a tangent: degrees times pi / 360 is the half angle
        // in radians, so 60 degrees gives tan 30 = 0.577, and an aspect of 0.5 makes the
        // horizontal value 0.289. An orthographic camera has parallel rays, hence 0.
        var tanY = cam.Orthographic ? 0f : MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var tan = new Vector2(tanY * cam.Aspect, tanY);
        var s = m_Snapshot;
        m_Shaders.SetSky(right, up, forward, tan, s.SkyColor, s.HorizonColor, s.GroundColor);
        m_Shaders.DrawSkyBehindScene();
    }

    /// <summary>The gradient sky in bands between its keys, the end colours holding beyond them.</summary>
    private void DrawGradient()
    {
        // Key times run from 0 at the bottom of the screen to 1 at the top and are expected in
        // ascending order, with a colour for each. With no keys the clear colour stays.
        var times = m_Snapshot.GradientTimes;
        var colors = m_Snapshot.GradientColors;
        var n = times.Length;
        if (n == 0) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var first = Math.Clamp(times[0], 0, 1);
        var last = Math.Clamp(times[n - 1], 0, 1);
        // Fills below the first key: at a height of 960 and a first time of 0.25 it starts at y
        // 720 and is 240 high.
        if (first > 0) RL.DrawRectangle(0, (int)(h * (1 - first)), w, h - (int)(h * (1 - first)), ToColor(colors[0]));
        if (last < 1) RL.DrawRectangle(0, 0, w, (int)MathF.Ceiling(h * (1 - last)), ToColor(colors[n - 1]));
        for (var i = 0; i + 1 < n; i++)
        {
            var t0 = Math.Clamp(times[i], 0, 1);
            var t1 = Math.Clamp(times[i + 1], 0, 1);
            // Keys that coincide, or that clamp to the same edge, span no height.
            if (t1 <= t0) continue;
            // Rounding outwards lets neighbours overlap by a row instead of leaving a gap: at a
            // height of 101 with a key at 0.5, the lower band starts at row 50 and the upper one
            // ends at 51.
            var top = (int)MathF.Floor(h * (1 - t1));
            var bottom = (int)MathF.Ceiling(h * (1 - t0));
            // Screen y grows downwards, so the later key supplies the top colour.
            RL.DrawRectangleGradientV(0, top, w, bottom - top, ToColor(colors[i + 1]), ToColor(colors[i]));
        }
    }

    /// <summary>The game rewrites the water's buffers every frame; so does this, with the same data.</summary>
    private void RewriteDynamicMeshes()
    {
        for (var i = 0; i < m_Gpu.Length; i++)
        {
            if (!m_Snapshot.Meshes[i].Dynamic) continue;
            var m = m_Gpu[i];
            // Buffers 0, 2 and 3 are raylib's slots for positions, normals and colours. Sizes are
            // in bytes: 100 vertices take 1200, 1200 and 400.
            RL.UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(m, 2, m.Normals, m.VertexCount * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(m, 3, m.Colors, m.VertexCount * 4, 0);
        }
    }

    /// <summary>
    /// Copies the snapshot's arrays into memory raylib allocates, so UnloadMesh can free them
    /// together with the GPU buffers. Indices are 16-bit, three to a triangle, and colours are four
    /// bytes per vertex. CopyTo throws if a source array is longer than the room its vertex or
    /// triangle count gives.
    /// </summary>
    private static Mesh Upload(DrawSnapshot.SnapshotMesh src)
    {
        var gpu = new Mesh(src.Vertices.Length, src.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocIndices();
        src.Vertices.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
        src.Normals.AsSpan().CopyTo(gpu.NormalsAs<Vector3>());
        src.Colors.AsSpan().CopyTo(gpu.ColorsAs<byte>());
        src.Indices.AsSpan().CopyTo(gpu.IndicesAs<ushort>());
        // Passed by reference because raylib writes the GPU buffer ids into the struct; the copy
        // returned must be the one made after this call.
        RL.UploadMesh(ref gpu, src.Dynamic);
        return gpu;
    }

    private static void ClearDepth() => FrameClear.Depth();

    /// <summary>
    /// Clamps each channel and rounds to the nearest byte: 0.5 becomes 128, and 1 gives 255.5,
    /// which truncates to 255.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0, 1) * 255f + 0.5f), (byte)(Math.Clamp(c.Y, 0, 1) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Z, 0, 1) * 255f + 0.5f), (byte)(Math.Clamp(c.W, 0, 1) * 255f + 0.5f));

    public void Dispose()
    {
        foreach (var m in m_Gpu) RL.UnloadMesh(m);
        for (var i = 0; i < m_Fonts.Length; i++)
            if (m_Snapshot.Fonts[i].File.Length > 0) RL.UnloadFont(m_Fonts[i]);
        foreach (var t in m_Textures) RL.UnloadTexture(t);
        RL.UnloadTexture(m_Puff);
        m_Shapes.Unload();
        // UnloadMaterial also unloads a shader that is not raylib's default. The material's
        // current one belongs to m_Shaders, which unloads it below, so the default is put in first
        // to avoid freeing it twice.
        m_Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        RL.UnloadMaterial(m_Material);
        m_Shaders.Unload();
    }
}
