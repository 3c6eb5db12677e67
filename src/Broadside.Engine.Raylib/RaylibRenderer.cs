using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Draws the loaded scenes in the window: for each enabled camera (by depth) its clear (sky, gradient
/// sky or colour), then every enabled mesh renderer on an active object with the one lit shader,
/// opaque first, then transparent ones farthest first, then the particles as billboards. After the
/// GUI passes come the UI's draw lists. Once the scene is warm a frame allocates nothing.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private readonly WindowOptions m_Options;
    private readonly FrameStats m_Stats;
    private readonly GpuMeshCache m_Meshes = new();
    private readonly List<Camera> m_Cameras = new();
    private (float distance, MeshRenderer renderer)[] m_Transparent = new (float, MeshRenderer)[64];
    private int m_TransparentCount;
    private MeshRenderer[] m_Overlays = new MeshRenderer[8];
    private int m_OverlayCount;

    private ShaderPrograms m_Shaders = null!;
    private Raylib_cs.Material m_Material;
    private Texture2D m_ParticleTexture;
    private bool m_Loaded;
    private bool m_InFrame;

    private static readonly Comparison<Camera> s_ByDepth = static (a, b) => a.depth.CompareTo(b.depth);

    internal RaylibRenderer(WindowOptions options, FrameStats stats)
    {
        m_Options = options;
        m_Stats = stats;
        GpuScope.WindowOpened();
        Fonts = new FontCache(options.FontFolder ?? Path.Combine(Application.dataPath, "fonts"), UiPainter.AtlasSizes);
        Ui = new UiPainter(Fonts);
        TextMeasurer = new RaylibTextMeasurer(Ui);
        Load();
    }

    /// <summary>The shipped fonts, one per size.</summary>
    public FontCache Fonts { get; }

    internal UiPainter Ui { get; }

    /// <summary>Text metrics of the shipped font, for the UI.</summary>
    public ITextMeasurer TextMeasurer { get; }

    /// <summary>Whether the last frame's world was hidden under a full-screen opaque panel and not drawn.</summary>
    public bool WorldHidden { get; private set; }

    private int m_UiFirst = -1;

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    internal GpuMeshCache Meshes => m_Meshes;

    internal ShaderPrograms Shaders => m_Shaders;

    private void Load()
    {
        m_Shaders = new ShaderPrograms();
        if (!m_Shaders.AllValid)
            throw new InvalidOperationException("The lighting shader did not compile: the graphics driver needs OpenGL 3.3");
        m_ParticleTexture = Billboards.LoadPuffTexture();
        m_Material = RL.LoadMaterialDefault();
        m_Material.Shader = m_Shaders.Lit;

        m_Loaded = true;
    }

    public void RenderWorld()
    {
        var started = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        m_InFrame = true;
        DrawnLastFrame = 0;

        m_Cameras.Clear();
        var cams = RenderRegistry.Cameras;
        for (var i = 0; i < cams.Count; i++)
            if (cams[i].isActiveAndEnabled) m_Cameras.Add(cams[i]);
        if (m_Cameras.Count > 1) m_Cameras.Sort(s_ByDepth);

        // Whatever the first camera does, the frame starts from a defined colour.
        FrameClear.All(RlConvert.Color(m_Cameras.Count > 0 && m_Cameras[0].clearFlags == CameraClearFlags.SolidColor
            ? m_Cameras[0].backgroundColor : RenderSettings.horizonColor));
        // A screen canvas that paints the whole window opaquely (a full-screen panel) hides the world:
        // it is not drawn, and neither is any of the UI under that panel.
        m_UiFirst = DrawCanvases ? UiSystem.GetDrawList().OpaqueCoverIndex(RL.GetScreenWidth(), RL.GetScreenHeight()) : -1;
        WorldHidden = m_UiFirst >= 0;
        if (!WorldHidden)
            for (var i = 0; i < m_Cameras.Count; i++) DrawCamera(m_Cameras[i]);
        // Variants the scene will need are drawn ahead in frames that have time for it: not the first
        // (the start waits for it), nor one in which a surface took a new variant already.
        if (m_Frames++ > 0 && m_Shaders.DrawnCount == m_VariantsDrawnBefore && m_Cameras.Count > 0 && !m_AllVariantsDrawn)
        {
            using var world = GpuScope.State(depthTest: true, culling: true, cullFront: true);
            using (GpuScope.State(blending: false))
            {
                DrawNextUndrawnVariant(m_Cameras[0].orthographic);
                Rlgl.DrawRenderBatchActive();
            }
        }
        m_VariantsDrawnBefore = m_Shaders.DrawnCount;
        m_WorldTicks = Stopwatch.GetTimestamp() - started;
    }

    public void EndFrame()
    {
        var started = Stopwatch.GetTimestamp();
        if (!m_InFrame)
        {
            RL.BeginDrawing();
            m_WorldTicks = 0;
        }
        // The canvases (world-space ones already projected to the screen by the UI), then the debug GUI.
        var canvases = UiSystem.GetDrawList();
        if (m_SnapshotPath != null) Ui.Recorder = new UiCallRecorder(Fonts);
        if (DrawCanvases && canvases.Count > 0) Ui.Draw(canvases, m_InFrame ? m_UiFirst : 0);
        if (UiSystem.GuiDrawList.Count > 0) Ui.Draw(UiSystem.GuiDrawList);
        if (m_SnapshotPath != null) WriteSnapshot();
        if (m_CaptureRequested) Capture();
        var presenting = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        m_InFrame = false;
        m_Meshes.EndFrame();
        // The draw path's share of the frame: the world pass, the UI and the swap; the game's own GUI
        // code between the world pass and this one is not counted.
        var end = Stopwatch.GetTimestamp();
        m_Stats.RecordDraw(Seconds(m_WorldTicks), Seconds(presenting - started), Seconds(end - presenting));
    }

    /// <summary>
    /// A frame not drawn: nothing is presented, so the window goes on showing the last picture. The
    /// window's events are still taken in (presenting is what otherwise does it), and the frame's draw
    /// path counts as nothing. The sky may be drawn ahead in it, with nothing to see. A picture or snapshot asked for stays asked for, and is taken from the
    /// next frame drawn (<see cref="Pending"/>).
    /// </summary>
    public void KeepPicture()
    {
        // Nothing shows of this frame: a good one for the sky's first draw when nothing has drawn it
        // yet (the panel was answered at once), with nothing to see, as the frames behind a panel do.
        if (!m_Shaders.SkyDrawn && SceneHasSkybox())
        {
            using var world = GpuScope.State(depthTest: true, culling: true, cullFront: true);
            using (GpuScope.State(blending: false)) m_Shaders.DrawSkyAhead();
        }
        RL.PollInputEvents();
        m_WorldTicks = 0;
        m_Stats.RecordDraw(0, 0, 0);
    }

    /// <summary>True while a picture (<see cref="RequestCapture"/>) or snapshot (<see cref="RequestSnapshot"/>) asked for is not yet taken.</summary>
    public bool Pending => m_CaptureRequested || m_SnapshotPath != null;

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    /// <summary>
    /// Whether the canvases' draw lists are painted (they are still built). Off only for measuring the
    /// world pass against a bare draw of the same meshes.
    /// </summary>
    public bool DrawCanvases { get; set; } = true;

    private long m_WorldTicks;

    /// <summary>
    /// Whether surfaces are lit per vertex where that looks the same as per pixel (see
    /// <see cref="GpuMeshLayout.LitPerVertex"/>). Off only to check that it does look the same.
    /// </summary>
    internal bool LightPerVertex { get; set; } = true;

    private bool m_Orthographic;

    private bool m_CaptureRequested;
    private string? m_CapturePath;

    /// <summary>The last frame read back after <see cref="RequestCapture"/>.</summary>
    public FrameCapture? LastCapture { get; private set; }

    /// <summary>
    /// Reads back the next frame as it stands before it is presented, into <see cref="LastCapture"/>,
    /// and saves it as a PNG when a path is given (its folder is created).
    /// </summary>
    public void RequestCapture(string? pngPath = null)
    {
        m_CaptureRequested = true;
        m_CapturePath = pngPath;
    }

    private void Capture()
    {
        m_CaptureRequested = false;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            // The screen image is RGBA8; its size is the framebuffer's (larger on high-density displays).
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            LastCapture = new FrameCapture(image.Width, image.Height, bytes, Time.frameCount);
            if (m_CapturePath != null)
            {
                var full = Path.GetFullPath(m_CapturePath);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (!RL.ExportImage(image, full)) Log.Error("Could not save the frame to " + full);
            }
        }
        finally
        {
            RL.UnloadImage(image);
            m_CapturePath = null;
        }
    }

    private string? m_SnapshotPath;

    /// <summary>
    /// Writes a <see cref="DrawSnapshot"/> of the next frame to <paramref name="path"/> (its folder is
    /// created): the world as <see cref="DrawSnapshotCapture"/> takes it and the UI pass's raylib calls
    /// as they are made. <see cref="SnapshotWritten"/> and <see cref="SnapshotError"/> tell how it went.
    /// </summary>
    public void RequestSnapshot(string path)
    {
        m_SnapshotPath = path;
        SnapshotWritten = null;
        SnapshotError = null;
    }

    /// <summary>The last snapshot written, once the frame after <see cref="RequestSnapshot"/> has run.</summary>
    public DrawSnapshot? SnapshotWritten { get; private set; }

    /// <summary>Why the last requested snapshot could not be written, or null.</summary>
    public string? SnapshotError { get; private set; }

    private void WriteSnapshot()
    {
        var path = m_SnapshotPath!;
        var recorder = Ui.Recorder!;
        m_SnapshotPath = null;
        Ui.Recorder = null;
        try
        {
            var snapshot = DrawSnapshotCapture.Capture();
            snapshot.WorldHidden = !m_InFrame || WorldHidden;
            recorder.FillInto(snapshot);
            DrawSnapshotCapture.Save(snapshot, path);
            SnapshotWritten = snapshot;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SnapshotError = $"Could not write {path}: {e.Message}";
            Log.Error(SnapshotError);
        }
    }

    private void DrawCamera(Camera cam)
    {
        // The skybox is painted after the opaque meshes, into the pixels they left empty.
        var skybox = cam.clearFlags == CameraClearFlags.Skybox;
        if (skybox) PlanSkybox(cam);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox: ClearDepth(); break;
            case CameraClearFlags.SolidColor:
                FrameClear.All(RlConvert.Color(cam.backgroundColor));
                DrawGradientSky();
                break;
            case CameraClearFlags.Depth: ClearDepth(); break;
        }

        using var matrices = GpuScope.Matrices(RlConvert.Matrix(cam.projectionMatrix), RlConvert.Matrix(cam.worldToCameraMatrix));
        // GL front = our back faces, see the shader.
        using var world = GpuScope.State(depthTest: true, culling: true, cullFront: true);

        SetFrameUniforms(cam);
        m_Orthographic = cam.orthographic;
        var camPos = cam.transform.position;
        m_TransparentCount = 0;
        var renderers = RenderRegistry.Renderers;
        // Opaque surfaces and the sky replace what is under them: no blending, which spares the
        // rasteriser reading every pixel back.
        using (GpuScope.State(blending: false))
        {
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                var mat = r.sharedMaterial;
                if (r.mesh == null || !r.isActiveAndEnabled) continue;
                if (mat is { overlay: > 0 })
                {
                    QueueOverlay(r);
                    continue;
                }
                if (mat != null && mat.transparent)
                {
                    QueueTransparent(Vector3.DistanceSquared(camPos, r.transform.position), r);
                    continue;
                }
                Draw(r, mat);
            }
            if (skybox) DrawSkybox(cam);
            Rlgl.DrawRenderBatchActive();
        }
        if (m_TransparentCount > 0)
        {
            Array.Sort(m_Transparent, 0, m_TransparentCount, FarthestFirst.Instance);
            using (GpuScope.State(depthWrite: false))
                for (var i = 0; i < m_TransparentCount; i++) Draw(m_Transparent[i].renderer, m_Transparent[i].renderer.sharedMaterial);
            Array.Clear(m_Transparent, 0, m_TransparentCount);
        }

        DrawParticles(cam);
        DrawOverlays();

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Every live particle as a soft round billboard facing the camera, blended over the world.</summary>
    private void DrawParticles(Camera cam)
    {
        var systems = RenderRegistry.Particles;
        var any = false;
        for (var i = 0; i < systems.Count && !any; i++) any = systems[i].particleCount > 0;
        if (!any) return;

        var rot = cam.transform.rotation;
        var right = Rotation.Right(rot);
        var up = Rotation.Up(rot);
        Rlgl.DrawRenderBatchActive();
        using var state = GpuScope.State(culling: false, depthWrite: false);
        using (GpuScope.Primitives(DrawMode.Quads, m_ParticleTexture.Id))
        {
            DrawBillboards(systems, right, up);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private static void DrawBillboards(List<ParticleSystem> systems, Vector3 right, Vector3 up)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            var particles = systems[i].GetParticles();
            for (var k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                if (p.size <= 0 || p.color.a <= 0) continue;
                Billboards.Quad(p.position, p.size, p.rotation, right, up, RlConvert.Color(p.color));
            }
        }
    }

    private void QueueOverlay(MeshRenderer r)
    {
        if (m_OverlayCount == m_Overlays.Length) Array.Resize(ref m_Overlays, m_Overlays.Length * 2);
        // Kept in order of their overlay number, and in the order met among equals.
        var i = m_OverlayCount++;
        var order = r.sharedMaterial!.overlay;
        for (; i > 0 && m_Overlays[i - 1].sharedMaterial!.overlay > order; i--) m_Overlays[i] = m_Overlays[i - 1];
        m_Overlays[i] = r;
    }

    /// <summary>The overlays over everything drawn so far: no depth test, no depth written.</summary>
    private void DrawOverlays()
    {
        if (m_OverlayCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        using (GpuScope.State(depthTest: false, depthWrite: false))
        {
            for (var i = 0; i < m_OverlayCount; i++) Draw(m_Overlays[i], m_Overlays[i].sharedMaterial);
            Rlgl.DrawRenderBatchActive();
        }
        Array.Clear(m_Overlays, 0, m_OverlayCount);
        m_OverlayCount = 0;
    }

    private void QueueTransparent(float distance, MeshRenderer r)
    {
        if (m_TransparentCount == m_Transparent.Length) Array.Resize(ref m_Transparent, m_Transparent.Length * 2);
        m_Transparent[m_TransparentCount++] = (distance, r);
    }

    private void Draw(MeshRenderer r, Engine.Material? mat)
    {
        var gpu = m_Meshes.Get(r.mesh!);
        if (gpu == null) return;
        var color = mat?.color ?? Color.white;
        var emission = mat?.emission ?? Color.black;
        var twoSided = mat != null && mat.doubleSided;
        var model = r.transform.localToWorldMatrix;
        // A mirrored object (negative scale on an odd number of axes) turns its triangles' winding round.
        var mirrored = model.GetDeterminant() < 0f;
        var (flat, unlit, fog, perVertex) = Surface(r.mesh!, mat, gpu.Faceted, gpu.FaceNormals, m_Orthographic);
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.Color(color);
        m_Material.Shader = m_Shaders.SetSurface(RlConvert.Rgba(emission), flat, unlit, fog, perVertex);
        using (GpuScope.State(culling: twoSided ? false : null, cullFront: mirrored && !twoSided ? false : null))
            RL.DrawMesh(gpu.Gpu, m_Material, RlConvert.Matrix(model));
        DrawnLastFrame++;
    }

    /// <summary>The lit shader's switches a surface is drawn with, its GPU copy's normals standing as given.</summary>
    private (bool flat, bool unlit, bool fog, bool perVertex) Surface(Engine.Mesh mesh, Engine.Material? mat, bool faceted, bool faceNormals, bool orthographic)
    {
        var flat = mat == null || mat.flatShaded || mesh.normals == null;
        var unlit = mat != null && mat.unlit;
        return (flat, unlit, RenderSettings.fog && (mat == null || mat.fog),
            LightPerVertex && GpuMeshLayout.LitPerVertex(flat, unlit, faceted, faceNormals, orthographic));
    }

    // A triangle of no area: drawn, it colours no pixel.
    private readonly Engine.Mesh m_Speck = new("speck")
    {
        vertices = new Vector3[3],
        normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        triangles = new[] { 0, 1, 2 },
    };

    // The variants the scene's surfaces take, its inactive ones (templates, effects to come) included.
    private bool[]? m_SceneVariants;
    private bool m_AllVariantsDrawn;
    private int m_VariantsDrawnBefore;
    private long m_Frames;

    /// <summary>
    /// Draws nothing visible, as an opaque surface is drawn, with one lit variant that the scene's
    /// surfaces take and nothing has been drawn with yet, so that the frame in which a surface first
    /// shows does not wait for the driver to build that variant's code. Also while a full-screen panel
    /// hides the world: the waiting is done behind it.
    /// </summary>
    private void DrawNextUndrawnVariant(bool orthographic)
    {
        if (m_SceneVariants == null)
        {
            m_SceneVariants = new bool[ShaderPrograms.VariantCount];
            foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            {
                if (r.mesh == null || r.mesh.vertexCount == 0 || r.mesh.Validate() != null) continue;
                // One switched off now shows later (a sunken ship's coins): its first upload is prepared.
                if (!r.isActiveAndEnabled) m_Meshes.Reserve(r.mesh);
                var (faceted, faceNormals) = GpuMeshLayout.NormalsOf(r.mesh);
                var (flat, unlit, fog, perVertex) = Surface(r.mesh, r.sharedMaterial, faceted, faceNormals, orthographic);
                m_SceneVariants[ShaderPrograms.VariantOf(perVertex, flat, unlit, fog)] = true;
            }
        }
        if (!m_Shaders.NextUndrawn(m_SceneVariants, out var shader))
        {
            // Then the sky, for a scene whose cameras paint one.
            if (!m_Shaders.SkyDrawn && SceneHasSkybox()) m_Shaders.DrawSkyAhead();
            m_AllVariantsDrawn = true;
            return;
        }
        var gpu = m_Meshes.Get(m_Speck);
        if (gpu == null) return;
        m_Material.Shader = shader;
        RL.DrawMesh(gpu.Gpu, m_Material, Raymath.MatrixIdentity());
    }

    private bool SceneHasSkybox()
    {
        for (var i = 0; i < m_Cameras.Count; i++)
            if (m_Cameras[i].clearFlags == CameraClearFlags.Skybox) return true;
        return false;
    }

    private void SetFrameUniforms(Camera cam)
    {
        var sun = RenderSettings.sunDirection;
        var sunColor = RlConvert.Rgb(RenderSettings.sunColor) * RenderSettings.sunIntensity;
        var ambient = RlConvert.Rgb(RenderSettings.ambientLight);
        var fogColor = RlConvert.Rgb(RenderSettings.fogColor);
        var fogRange = new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        m_Shaders.SetLighting(sun, sunColor, ambient, fogColor, fogRange, cam.transform.position);
    }

    private void DrawSkybox(Camera cam)
    {
        SkyOf(cam, out var right, out var up, out var forward, out var tan);
        m_Shaders.SetSky(right, up, forward, tan, RlConvert.Rgb(RenderSettings.skyColor), RlConvert.Rgb(RenderSettings.horizonColor), RlConvert.Rgb(RenderSettings.groundColor));
        m_Shaders.DrawSkyBehindScene();
    }

    // The sky's rows for this camera's view are planned beside the opaque pass, which comes first.
    private void PlanSkybox(Camera cam)
    {
        SkyOf(cam, out var right, out var up, out var forward, out var tan);
        m_Shaders.PlanSkyAhead(right, up, forward, tan, RlConvert.Rgb(RenderSettings.skyColor), RlConvert.Rgb(RenderSettings.horizonColor), RlConvert.Rgb(RenderSettings.groundColor));
    }

    private static void SkyOf(Camera cam, out Vector3 right, out Vector3 up, out Vector3 forward, out Vector2 tan)
    {
        var rot = cam.transform.rotation;
        right = Rotation.Right(rot);
        up = Rotation.Up(rot);
        forward = Rotation.Forward(rot);
        var tanY = cam.orthographic ? 0f : MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        tan = new Vector2(tanY * cam.aspect, tanY);
    }

    /// <summary>The first enabled gradient sky, painted over the whole screen in bands between its keys.</summary>
    private static void DrawGradientSky()
    {
        var skies = RenderRegistry.Skies;
        GradientSky? sky = null;
        for (var i = 0; i < skies.Count; i++)
            if (skies[i].isActiveAndEnabled) { sky = skies[i]; break; }
        if (sky == null) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var n = Math.Min(sky.colors.Length, sky.times.Length);
        if (n == 0) return;
        // Below the first key and above the last the end colours hold.
        var first = Mathf.Clamp01(sky.times[0]);
        var last = Mathf.Clamp01(sky.times[n - 1]);
        if (first > 0) RL.DrawRectangle(0, (int)(h * (1 - first)), w, h - (int)(h * (1 - first)), RlConvert.Color(sky.colors[0]));
        if (last < 1) RL.DrawRectangle(0, 0, w, (int)MathF.Ceiling(h * (1 - last)), RlConvert.Color(sky.colors[n - 1]));
        for (var i = 0; i + 1 < n; i++)
        {
            var t0 = Mathf.Clamp01(sky.times[i]);
            var t1 = Mathf.Clamp01(sky.times[i + 1]);
            if (t1 <= t0) continue;
            var top = (int)MathF.Floor(h * (1 - t1));
            var bottom = (int)MathF.Ceiling(h * (1 - t0));
            RL.DrawRectangleGradientV(0, top, w, bottom - top, RlConvert.Color(sky.colors[i + 1]), RlConvert.Color(sky.colors[i]));
        }
    }

    private static void ClearDepth()
    {
        using (GpuScope.State(colorWrite: true)) FrameClear.Depth();
    }

    internal void Unload()
    {
        if (!m_Loaded) return;
        m_Loaded = false;
        m_Meshes.Clear();
        Ui.Unload();
        Fonts.Unload();
        RL.UnloadTexture(m_ParticleTexture);
        // The material's shader is ours: detach it so unloading the material leaves it to us.
        m_Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        RL.UnloadMaterial(m_Material);
        m_Shaders.Unload();
    }

    private sealed class FarthestFirst : IComparer<(float distance, MeshRenderer renderer)>
    {
        public static readonly FarthestFirst Instance = new();
        public int Compare((float distance, MeshRenderer renderer) a, (float distance, MeshRenderer renderer) b) => b.distance.CompareTo(a.distance);
    }
}
