/*
 * Opens real windows and checks what they draw, allocate and report. A test body runs through
 * WindowThread.Run, opens a host, builds a small scene from game objects, and steps it with
 * RunOneFrame at a fixed 1/60 s. Capture then returns a frame whose pixels are compared with
 * expected colours or with another capture, while other tests compare the renderer's counters or
 * the thread's allocated bytes before and after some frames. The scene, RenderSettings, Screen,
 * Time and the log are reached through statics, so a host has to be open before a scene is built.
 * Pixel positions are written for a window of 540 x 960 with row 0 at the bottom.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside.Tests.Engine;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with one another. These tests need
/// that, because the current host, the render settings and the environment variables they change
/// belong to the whole process.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class WindowTests
{
    /// <summary>
    /// Captures are written here as PNG files named after the test's step, so a failed comparison
    /// can be looked at afterwards. Two captures of one name would share a file.
    /// </summary>
    private static readonly string s_Frames = Path.Combine(AppContext.BaseDirectory, "window-frames");

    /// <summary>
    /// No window size is given, so the tests get the default one. The first test asserts that it is
    /// 540 x 960; a changed default would break the pixel positions written out further down.
    /// </summary>
    private static WindowHost Open() => new(new WindowOptions
    {
        Audio = false,
        Msaa = false,
        ConsoleLog = false,
        FontFolder = FontFolder(),
    });

    /// <summary>The repository's fonts, found by walking up from the test binaries.</summary>
    private static string FontFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "assets", "fonts");
            // The regular font file itself is looked for, so a parent that merely has an
            // assets/fonts folder does not end the search.
            if (File.Exists(Path.Combine(fonts, FontCache.RegularFile))) return fonts;
        }
        // With no font found on the way up, a path is still returned instead of an exception, so
        // tests that need no particular font can go on.
        return Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    }

    /// <summary>
    /// Runs warmFrames + 1 frames in all: the request has to be made before the frame it captures,
    /// and LastCapture is read after that frame. With warmFrames at 0 the picture is of the very
    /// next frame, which the tests about first frames and stale state depend on.
    /// </summary>
    private static FrameCapture Capture(WindowHost host, string name, int warmFrames = 3)
    {
        for (var i = 0; i < warmFrames; i++) host.RunOneFrame(1 / 60.0);
        host.WindowRenderer.RequestCapture(Path.Combine(s_Frames, name + ".png"));
        host.RunOneFrame(1 / 60.0);
        return Assert.IsType<FrameCapture>(host.WindowRenderer.LastCapture);
    }

    /// <summary>
    /// The camera stays at the origin looking along +Z, so a shape at x = y = 0 with a positive z
    /// lands in the middle of the screen. The tag makes it the main camera.
    /// </summary>
    private static Camera AddCamera(CameraClearFlags clear, Color background)
    {
        var go = new GameObject("cam") { tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.clearFlags = clear;
        cam.backgroundColor = background;
        return cam;
    }

    /// <summary>
    /// Returns the object so that a test can move, turn or deactivate it between captures.
    /// </summary>
    private static GameObject AddShape(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Compares red, green and blue one by one against the tolerance; alpha is not looked at. A
    /// tolerance of 0.02 is about five steps of an 8-bit channel.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, float tolerance, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance && MathF.Abs(expected.b - actual.b) <= tolerance,
            $"{what}: expected about {expected}, got {actual}");

    [WindowFact]
    public void Objects_show_their_colours_where_the_camera_projects_them() => WindowThread.Run(() =>
    {
        using var host = Open();
        Assert.Equal(540, Screen.width);
        Assert.Equal(960, Screen.height);
        var background = new Color(0.1f, 0.2f, 0.6f);
        var cam = AddCamera(CameraClearFlags.SolidColor, background);
        RenderSettings.fog = false;
        // Off-centre on purpose: a mirrored axis or a flipped screen puts them on the wrong side.
        var red = new Vector3(3, 4, 20);
        var green = new Vector3(-4, -5, 24);
        AddShape("red", MeshBuilder.Box(new Vector3(2, 2, 2), Color.white), new Material(Color.red) { unlit = true }, red);
        AddShape("green", MeshBuilder.Sphere(1.5f, 10, 8, Color.white), new Material(Color.green) { unlit = true }, green);

        var frame = Capture(host, "objects");
        // Three colours are the least a right picture has: the background, the red box and the
        // green sphere.
        Assert.True(frame.DistinctColors() >= 3, "the frame is blank");
        foreach (var (pos, colour, name) in new[] { (red, Color.red, "red box"), (green, Color.green, "green sphere") })
        {
            // WorldToScreenPoint and GetPixel both count from the bottom left, so the point needs
            // no flip; the cast picks the pixel that contains it.
            var p = cam.WorldToScreenPoint(pos);
            AssertNear(colour, frame.GetPixel((int)p.X, (int)p.Y), 0.02f, $"{name} at {p}");
        }
        // Red lies at positive x and y, so it must project right of and above the centre (270,
        // 480). Without this check, a projection mirrored in the same way as the drawing would
        // pass the loop above.
        Assert.True(cam.WorldToScreenPoint(red).X > 270 && cam.WorldToScreenPoint(red).Y > 480);
        AssertNear(background, frame.GetPixel(5, 5), 0.02f, "bottom-left corner");
        // Five pixels in from the far corner: 540 - 1 - 5 = 534 and 960 - 1 - 5 = 954.
        AssertNear(background, frame.GetPixel(534, 954), 0.02f, "top-right corner");
    });

    /// <summary>
    /// The lit variants the scene's surfaces take, inactive ones included, are drawn ahead one a frame
    /// after the first, with nothing to see: the picture stays the same, and a variant no surface takes
    /// is left alone.
    /// </summary>
    [WindowFact]
    public void The_scenes_shader_variants_are_drawn_ahead_of_need_with_nothing_to_see() => WindowThread.Run(() =>
    {
        using var host = Open();
        AddCamera(CameraClearFlags.SolidColor, new Color(0.1f, 0.2f, 0.6f));
        RenderSettings.fog = false;
        AddShape("shown", MeshBuilder.Box(new Vector3(2, 2, 2), Color.white), new Material(Color.red) { unlit = true }, new Vector3(0, 0, 12));
        var later = AddShape("later", MeshBuilder.Box(new Vector3(2, 2, 2), Color.white), new Material(Color.green) { flatShaded = true }, new Vector3(3, 0, 12));
        // Deactivated before the first frame, so the flat-shaded material is known to the scene
        // but no visible surface uses it.
        later.SetActive(false);
        var shaders = host.WindowRenderer.Shaders;
        var unlit = ShaderPrograms.VariantOf(perVertex: true, flat: false, unlit: true, fog: false);
        // Accepts the flat variant lit per vertex or per pixel, so the test does not depend on
        // which of the two the renderer picks for this surface.
        bool FlatDrawn() => shaders.IsDrawn(ShaderPrograms.VariantOf(true, flat: true, unlit: false, fog: false)) ||
                            shaders.IsDrawn(ShaderPrograms.VariantOf(false, flat: true, unlit: false, fog: false));

        // No warm frames: this has to be the host's very first frame, the one in which nothing may
        // be drawn ahead.
        var first = Capture(host, "variants-first", warmFrames: 0);
        Assert.True(shaders.IsDrawn(unlit));
        Assert.False(FlatDrawn(), "nothing is drawn ahead in the first frame: the start waits for it");
        // Four more frames run here, three warm ones and the captured one, which leaves room for
        // drawing one variant a frame.
        var after = Capture(host, "variants-after");
        Assert.True(FlatDrawn(), "the inactive surface's variant is drawn ahead");
        // One unlit and one flat variant make two. The count also shows that only one of the two
        // variants FlatDrawn accepts was drawn, and nothing besides.
        Assert.Equal(2, shaders.DrawnCount);
        // Compares the pictures byte for byte, with no tolerance, so even a faint trace of the
        // drawing ahead would fail.
        Assert.Equal(first.Rgba, after.Rgba);
    });

    /// <summary>
    /// Behind a full-screen panel (a first start's consent screen) the world is not drawn, yet its
    /// variants and then its sky are drawn ahead, with nothing to see: the frame the panel goes away in
    /// does not wait for the driver to build them. The picture stays the panel's.
    /// </summary>
    [WindowFact]
    public void Behind_a_full_screen_panel_the_variants_and_the_sky_are_drawn_ahead_with_nothing_to_see() => WindowThread.Run(() =>
    {
        using var host = Open();
        AddCamera(CameraClearFlags.Skybox, Color.black);
        RenderSettings.fog = false;
        AddShape("hidden", MeshBuilder.Box(new Vector3(2, 2, 2), Color.white), new Material(Color.red) { unlit = true }, new Vector3(0, 0, 10));
        var canvas = UiFixture.ScreenCanvas();
        // Anchors from zero to one with no extra size stretch the element over the whole canvas.
        // Together with the opaque colour below, that is what lets the renderer skip the world.
        var backdrop = UiFixture.Element(canvas.transform, "backdrop", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        backdrop.gameObject.AddComponent<Image>().color = new Color(0.04f, 0.08f, 0.17f);
        var shaders = host.WindowRenderer.Shaders;

        var first = Capture(host, "ahead-first", warmFrames: 0);
        Assert.True(host.WindowRenderer.WorldHidden);
        Assert.False(shaders.SkyDrawn, "nothing is drawn ahead in the first frame: the start waits for it");
        // Five frames in all, one more than the default: the sky's turn comes only after the
        // hidden surface's variant.
        var after = Capture(host, "ahead-after", warmFrames: 4);
        Assert.True(host.WindowRenderer.WorldHidden);
        // Drawing ahead must not count as drawing the world, so the number stays at zero although
        // a variant and the sky have been drawn by now.
        Assert.Equal(0, host.WindowRenderer.DrawnLastFrame);
        Assert.True(shaders.IsDrawn(ShaderPrograms.VariantOf(perVertex: true, flat: false, unlit: true, fog: false)), "the hidden surface's variant");
        Assert.True(shaders.SkyDrawn, "the sky, once the variants are");
        Assert.Equal(first.Rgba, after.Rgba);
    });

    /// <summary>A frame that keeps the last picture draws the sky ahead when nothing has yet, and the picture stays.</summary>
    [WindowFact]
    public void A_kept_frame_draws_the_sky_ahead_and_the_next_picture_is_as_it_would_be() => WindowThread.Run(() =>
    {
        using var host = Open();
        AddCamera(CameraClearFlags.Skybox, Color.black);
        RenderSettings.fog = false;
        var canvas = UiFixture.ScreenCanvas();
        var backdrop = UiFixture.Element(canvas.transform, "backdrop", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        backdrop.gameObject.AddComponent<Image>().color = new Color(0.04f, 0.08f, 0.17f);
        // This first frame gives the host a picture to keep and, being the first, draws nothing
        // ahead.
        host.RunOneFrame(1 / 60.0);
        var shaders = host.WindowRenderer.Shaders;
        Assert.False(shaders.SkyDrawn);

        // Has to be asked before the frame it is meant for. KeptPictures rising to 1 shows that
        // the next frame really kept its picture and did not draw the panel again.
        GameHost.KeepPicture();
        host.RunOneFrame(1 / 60.0);
        Assert.Equal(1, host.KeptPictures);
        Assert.True(shaders.SkyDrawn);

        // The panel goes: the sky shows as it does in any frame.
        backdrop.gameObject.SetActive(false);
        // Captures the first frame without the panel, so anything the drawing ahead left wrong
        // would show before a later frame could cover it up.
        var frame = Capture(host, "kept-then-sky", warmFrames: 0);
        // The camera is level, so the horizon runs through the middle row, 480. Row 958, checked
        // next, is one below the top row, where the sky must be clearly bluer.
        AssertNear(RenderSettings.horizonColor, frame.GetPixel(20, 480), 0.03f, "the horizon");
        Assert.True(frame.GetPixel(270, 958).b > frame.GetPixel(270, 958).r + 0.2f, "the sky above");
    });

    [WindowFact]
    public void Particles_of_a_running_system_are_drawn_and_a_switched_off_one_leaves_the_picture() => WindowThread.Run(() =>
    {
        using var host = Open();
        var background = new Color(0.1f, 0.2f, 0.6f);
        var cam = AddCamera(CameraClearFlags.SolidColor, background);
        RenderSettings.fog = false;
        var at = new Vector3(-3, 2, 20);
        var go = new GameObject("sparks");
        go.transform.position = at;
        var sparks = go.AddComponent<ParticleSystem>();
        sparks.shapeType = ParticleShapeType.Sphere;
        // With no radius and no speed the particles stay on the emitter's own position, so the
        // single pixel it projects to is sure to be covered.
        sparks.shapeRadius = 0;
        sparks.startSpeed = 0;
        sparks.startSize = 3;
        // The lifetime outlasts the test's few frames, so particles cannot go missing by dying. At
        // 600 a second, a frame of 1/60 s emits about ten.
        sparks.startLifetime = 10;
        sparks.rateOverTime = 600;
        sparks.startColor = Color.yellow;

        var p = cam.WorldToScreenPoint(at);
        var lit = Capture(host, "particles").GetPixel((int)p.X, (int)p.Y);
        Assert.True(sparks.particleCount > 0);
        // The limits are loose because the particles are blended over the background. Its blue of
        // 0.6 must fall below 0.45 and its red of 0.1 must rise above 0.6.
        Assert.True(lit.r > 0.6f && lit.g > 0.6f && lit.b < 0.45f, $"the sparks at {p} should be yellow over the blue, got {lit}");

        // Switched off, the system keeps its particles but they are no longer drawn.
        sparks.enabled = false;
        var frame = Capture(host, "particles-off", warmFrames: 1);
        // The particles must still exist here, otherwise the empty pixel below would prove only
        // that they had died and not that a disabled system is left out of the drawing.
        Assert.True(sparks.particleCount > 0);
        AssertNear(background, frame.GetPixel((int)p.X, (int)p.Y), 0.02f, "where the sparks were");
        sparks.enabled = true;
        lit = Capture(host, "particles-on", warmFrames: 1).GetPixel((int)p.X, (int)p.Y);
        Assert.True(lit.r > 0.6f && lit.g > 0.6f, $"switched on again, the sparks should show, got {lit}");
    });

    [WindowFact]
    public void Gpu_state_switched_for_a_block_is_switched_back_when_the_block_throws() => WindowThread.Run(() =>
    {
        using var host = Open();
        AddCamera(CameraClearFlags.SolidColor, Color.black);
        var canvasObj = new GameObject("canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();
        var panel = RectTransform.Create("veil", canvasObj.transform).Stretch();
        panel.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.5f);

        // Taken before the scopes open, so the comparison after the throw covers whatever GpuScope
        // tracks, without naming the states here.
        var before = GpuScope.Current;
        Assert.Throws<InvalidOperationException>(FailInsideScopes);
        Assert.Equal(before, GpuScope.Current);
        // Blending and colour writes are back: the half-transparent veil greys the black world.
        var frame = Capture(host, "after-a-throw");
        // White at half alpha over black gives 0.5. With blending still off the veil would come
        // out white, and with colour writes still off it would not show.
        AssertNear(new Color(0.5f, 0.5f, 0.5f), frame.GetPixel(270, 480), 0.05f, "the veil over black");
    });

    /// <summary>
    /// The using declarations are disposed in reverse order while the exception passes through: the
    /// innermost state first, then the outer one, then the matrices. A restore in any other order
    /// would leave a nested value behind.
    /// </summary>
    private static void FailInsideScopes()
    {
        using var matrices = GpuScope.Matrices(Matrix4x4.Identity, Matrix4x4.Identity);
        using var world = GpuScope.State(depthTest: true, cullFront: true, blending: false, colorWrite: false);
        using (GpuScope.State(depthWrite: false, culling: false)) throw new InvalidOperationException("a draw failed");
    }

    [WindowFact]
    public void A_face_turned_to_the_sun_is_lit_and_fog_fades_the_far_sea_to_its_colour() => WindowThread.Run(() =>
    {
        using var host = Open();
        var cam = AddCamera(CameraClearFlags.SolidColor, Color.black);
        // From here, looking at the origin, the camera faces down at 45 degrees and sees both the
        // top of the box and its side towards -Z.
        cam.transform.position = new Vector3(0, 6, -6);
        cam.transform.LookAt(Vector3.Zero);
        // This is the way the light travels, down and a little towards +Z. The top face meets it
        // at a cosine of 1 / 1.02 = 0.98, the front face only at 0.2 / 1.02 = 0.196.
        RenderSettings.sunDirection = new Vector3(0, -1, 0.2f);
        RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);
        RenderSettings.sunColor = Color.white;
        RenderSettings.fogColor = new Color(1f, 0.5f, 0f);
        // The box is about 8 units from the camera and gets no fog. The wall, some 200 away, lies
        // well past the end distance and must take the fog's colour completely.
        RenderSettings.fogStartDistance = 50;
        RenderSettings.fogEndDistance = 60;
        AddShape("box", MeshBuilder.Box(new Vector3(2, 2, 2), Color.white), new Material(Color.white), Vector3.Zero);
        // Blue and unlit, so neither the sun nor the wall's own colour could be mistaken for the
        // orange fog.
        AddShape("far", MeshBuilder.Box(new Vector3(30, 30, 1), Color.white), new Material(Color.blue) { unlit = true }, new Vector3(0, 0, 200));

        var frame = Capture(host, "lighting");
        var top = cam.WorldToScreenPoint(new Vector3(0, 1, 0.2f));
        var front = cam.WorldToScreenPoint(new Vector3(0, 0, -1));
        var lit = frame.GetPixel((int)top.X, (int)top.Y);
        var shaded = frame.GetPixel((int)front.X, (int)front.Y);
        Assert.True(lit.r > 0.8f, $"the top faces the sun: {lit}");
        // Ambient 0.2 plus the sun's 0.196 comes to about 0.4. A front face lit as brightly as the
        // top, or without any ambient light, falls outside the range.
        Assert.InRange(shaded.r, 0.15f, 0.45f); // ambient plus the sun's graze

        cam.transform.LookAt(new Vector3(0, 0, 200));
        frame = Capture(host, "fog", warmFrames: 1);
        var far = cam.WorldToScreenPoint(new Vector3(0, 0, 200));
        // Makes sure the wall's centre is on the screen across its width before its pixel is read.
        Assert.InRange(far.X, 0, 540);
        AssertNear(RenderSettings.fogColor, frame.GetPixel((int)far.X, (int)far.Y), 0.03f, "far wall in full fog");
    });

    [WindowFact]
    public void The_skybox_shows_the_horizon_straight_ahead_and_the_gradient_sky_its_keys() => WindowThread.Run(() =>
    {
        using var host = Open();
        var cam = AddCamera(CameraClearFlags.Skybox, Color.black);
        var frame = Capture(host, "skybox");
        AssertNear(RenderSettings.horizonColor, frame.GetPixel(270, 480), 0.03f, "horizon at the centre");
        var top = frame.GetPixel(270, 958);
        Assert.True(top.b > top.r + 0.2f, $"the sky above is bluer: {top}");

        // The camera's own skybox goes off, so what shows from here on comes from the GradientSky,
        // or from the black background once that is disabled.
        cam.clearFlags = CameraClearFlags.SolidColor;
        var sky = new GameObject("sky").AddComponent<GradientSky>();
        sky.bottomColor = Color.red;
        // The horizon shares the bottom colour, so the lower part is plain red and the blending
        // towards blue happens above it.
        sky.horizonColor = Color.red;
        sky.topColor = Color.blue;
        frame = Capture(host, "gradient-sky", warmFrames: 1);
        AssertNear(Color.red, frame.GetPixel(270, 2), 0.03f, "bottom key");
        // Row 957 is as far from the top as row 2 is from the bottom: 960 - 1 - 2 = 957.
        AssertNear(Color.blue, frame.GetPixel(270, 957), 0.03f, "top key");

        sky.enabled = false;
        frame = Capture(host, "gradient-sky-off", warmFrames: 1);
        AssertNear(Color.black, frame.GetPixel(270, 957), 0.02f, "background colour once the sky is off");
    });

    [WindowFact]
    public void The_demo_scene_draws_with_its_water_updated_in_place_and_without_allocating_once_warm() => WindowThread.Run(() =>
    {
        using var host = Open();
        DemoScene.Load();
        var frame = Capture(host, "demo", warmFrames: 30);
        Assert.True(frame.DistinctColors(stopAt: 200) > 100, "the demo frame looks empty");

        // Has to come before the counters are read: frames run here upload, update and allocate
        // too, and would otherwise spoil the comparison.
        WarmUntilCompiled(host);
        var meshes = host.WindowRenderer.Meshes;
        var uploads = meshes.FullUploads;
        var updates = meshes.Updates;
        // Counts the bytes allocated by this thread only, so work on other threads does not
        // disturb the figure. RunOneFrame runs on this same thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) host.RunOneFrame(1 / 60.0);
        // Read before the assertions, because they and their messages allocate as well.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(uploads, meshes.FullUploads); // nothing uploaded anew
        // Exactly one update a frame: more would mean a mesh rewritten twice or a still one sent
        // again, fewer a frame in which the water stood still.
        Assert.Equal(updates + 120, meshes.Updates); // the water, once a frame
        Assert.True(host.WindowRenderer.DrawnLastFrame >= 8);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 120 warm frames");
    });

    [WindowFact]
    public void A_ship_set_aside_long_enough_to_be_released_is_uploaded_again_into_what_its_release_left() => WindowThread.Run(() =>
    {
        using var host = Open();
        DemoScene.Load();
        var spare = DemoScene.Ship("Spare", new Color(0.5f, 0.3f, 0.2f), new Color(0.9f, 0.9f, 0.8f));
        spare.transform.position = new Vector3(8, 0.6f, 10);
        WarmUntilCompiled(host);
        var meshes = host.WindowRenderer.Meshes;

        // Twice: the first release and upload make what the later ones take back.
        long allocated = 0;
        var uploads = 0;
        for (var round = 0; round < 2; round++)
        {
            spare.SetActive(false);
            // 720 frames of 1/60 s make 12 seconds of game time, which must be long enough for the
            // renderer to release meshes that are no longer drawn.
            for (var i = 0; i < 720; i++) host.RunOneFrame(1 / 60.0);
            spare.SetActive(true);
            // Read after the absence and before the ship is drawn again, so a later rise can only
            // come from uploading it anew. Both rounds write these variables, and the assertions
            // see the second round alone.
            uploads = meshes.FullUploads;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 3; i++) host.RunOneFrame(1 / 60.0);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(meshes.FullUploads > uploads, "the spare's meshes were not released while it was away");
        // The copies of its triangles come back from its release (the binding's upload call itself
        // still makes a few hundred bytes); made anew they alone would be this much.
        var triangleBytes = spare.GetComponentsInChildren<MeshRenderer>().Sum(m => m.mesh!.triangles.Length * sizeof(int));
        // An index takes 4 bytes, and a quarter of the triangles' size leaves room for the small
        // allocations of the upload call while still failing if the copies were made afresh.
        Assert.True(allocated < triangleBytes / 4, $"{allocated} bytes allocated uploading the spare again ({triangleBytes} B of triangles)");
    });

    [WindowFact]
    public void A_ship_switched_off_at_the_start_shows_later_without_allocating_as_a_players_log_has_it() => WindowThread.Run(() =>
    {
        using var host = Open();
        Log.filterLogType = LogType.Warning; // a player's log: raylib's lines of every upload are not made
        DemoScene.Load();
        var spare = DemoScene.Ship("Spare", new Color(0.5f, 0.3f, 0.2f), new Color(0.9f, 0.9f, 0.8f));
        spare.transform.position = new Vector3(8, 0.6f, 10);
        // Switched off before the warm frames, so that the renderer meets the meshes while they
        // are inactive and can reserve their memory in advance.
        spare.SetActive(false); // as the coins wait for a ship to sink
        WarmUntilCompiled(host);
        var meshes = host.WindowRenderer.Meshes;
        // The argument true includes the inactive children; without it the list would be empty.
        // Distinct counts a mesh shared by several parts once, as the reservation does.
        var triangles = spare.GetComponentsInChildren<MeshRenderer>(true).Select(m => m.mesh!).Distinct().Sum(m => m.triangles.Length);
        Assert.Equal(triangles, meshes.ReservedIndices);

        spare.SetActive(true);
        var uploads = meshes.FullUploads;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Three frames cover the upload and the first drawing. The counters are read just before,
        // after SetActive, so the cost of switching the ship on is not part of the figure.
        for (var i = 0; i < 3; i++) host.RunOneFrame(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(meshes.FullUploads > uploads, "the spare was not drawn");
        // The reservation must be used up by the uploads. Anything left over would be memory set
        // aside for meshes that have already been given theirs.
        Assert.Equal(0, meshes.ReservedIndices); // all taken up
        Assert.True(allocated == 0, $"{allocated} bytes allocated showing the spare");
    });

    [WindowFact]
    public void A_mesh_rewritten_in_place_is_updated_in_place_and_one_given_new_triangles_is_checked_again() => WindowThread.Run(() =>
    {
        using var host = Open();
        var meshes = host.WindowRenderer.Meshes;
        var mesh = MeshBuilder.PlaneGrid(10, 10, 4, 4, Color.white);
        mesh.normals = null;
        mesh.isDynamic = true;
        // The first Get uploads the mesh in full, so the two counters below are read after it and
        // show only what the later changes cause.
        Assert.NotNull(meshes.Get(mesh));
        var uploads = meshes.FullUploads;
        var updates = meshes.Updates;

        mesh.vertices[3] += Vector3.UnitY;
        // The vertex was written straight into the array, which nothing can notice by itself. This
        // call is what tells the cache to send the vertices again.
        mesh.MarkVerticesChanged();
        var gpu = meshes.Get(mesh);
        Assert.NotNull(gpu);
        Assert.Equal((uploads, updates + 1), (meshes.FullUploads, meshes.Updates));
        // Looks for the moved vertex anywhere in the buffer, so the check does not depend on the
        // vertices keeping their order there.
        Assert.Contains(gpu!.Gpu.VerticesAs<Vector3>().ToArray(), v => v == mesh.vertices[3]);

        // New triangles, one of them pointing past the vertices: checked, refused, not drawn.
        var tris = (int[])mesh.triangles.Clone();
        // Valid indices end at vertexCount - 1, so this one is the first that points past the
        // vertices.
        tris[4] = mesh.vertexCount;
        // Assigning a new array is what marks the triangles as changed; the copy keeps the old
        // array as it was.
        mesh.triangles = tris;
        Assert.Null(meshes.Get(mesh));
        mesh.vertices[3] -= Vector3.UnitY;
        mesh.MarkVerticesChanged();
        // A change of vertices alone does not lift the refusal: the triangles are still the bad
        // ones, so the mesh must stay undrawn.
        Assert.Null(meshes.Get(mesh));
    });

    [WindowFact]
    public void Surfaces_lit_per_vertex_look_as_they_do_lit_per_pixel() => WindowThread.Run(() =>
    {
        using var host = Open();
        DemoScene.Load();
        // Beside the demo's sea (split into faces), ships and island: mirrored ships, as the battle's
        // enemies are, flat-shaded and smooth-shaded, and two-sided awnings seen from below, their backs.
        var flat = DemoScene.Ship("Mirrored", new Color(0.5f, 0.3f, 0.2f), new Color(0.9f, 0.9f, 0.8f));
        flat.transform.position = new Vector3(8, 0.6f, 10);
        flat.transform.rotation = Rotation.Euler(0, 35, 0);
        // A negative scale on one axis mirrors the ship and turns the winding of its triangles
        // round, so culling and normals have to allow for it. The second ship is mirrored along x
        // instead of z.
        flat.transform.localScale = new Vector3(1, 1, -1);
        var smooth = DemoScene.Ship("Smooth", new Color(0.4f, 0.35f, 0.3f), new Color(0.8f, 0.7f, 0.6f));
        smooth.transform.position = new Vector3(-14, 0.6f, 30);
        smooth.transform.localScale = new Vector3(-1, 1, 1);
        // Every part gets a material of its own with the same colour, so the ships sharing the old
        // materials keep their flat shading.
        foreach (var part in smooth.GetComponentsInChildren<MeshRenderer>()) part.sharedMaterial = new Material(part.sharedMaterial!.color) { flatShaded = false };
        foreach (var (x, flatShaded) in new[] { (-8f, true), (4f, false) })
            AddShape("awning", MeshBuilder.PlaneGrid(8, 6, 2, 2, Color.white), new Material(new Color(0.9f, 0.4f, 0.3f)) { doubleSided = true, flatShaded = flatShaded }, new Vector3(x, 17, -36))
                .transform.rotation = Rotation.Euler(20, 0, 0);
        // The time scale is static and outlives this test, so it is saved here and put back in the
        // finally block even when an assertion throws.
        var timeScale = Time.timeScale;
        try
        {
            Capture(host, "per-vertex-warm", warmFrames: 30);
            // Set only after the warm frames, so the scene has been moving before it freezes. With
            // time running, the water would differ between the two captures and hide what the
            // lighting does.
            Time.timeScale = 0; // the same picture twice
            var perVertex = Capture(host, "lit-per-vertex");
            // The only thing changed between the two captures; the default warm frames follow, so
            // the picture compared is a settled one.
            host.WindowRenderer.LightPerVertex = false;
            var perPixel = Capture(host, "lit-per-pixel");

            Assert.True(perVertex.DistinctColors(stopAt: 200) > 100, "the frame looks empty");
            var difference = FrameDifference.Between(perVertex, perPixel);
            // Rounding may move a colour by a step here and there; nothing more.
            Assert.True(difference.IsRounding, $"{difference.Differing} pixels differ by more than a step, at worst by {difference.Worst}");
        }
        finally
        {
            Time.timeScale = timeScale;
            host.WindowRenderer.LightPerVertex = true;
        }
    });

    [WindowFact]
    public void The_sky_fills_only_what_the_world_leaves_empty_and_a_full_screen_panel_hides_the_world() => WindowThread.Run(() =>
    {
        using var host = Open();
        AddCamera(CameraClearFlags.Skybox, Color.black);
        RenderSettings.fog = false;
        AddShape("wall", MeshBuilder.Box(new Vector3(2, 2, 2), Color.white), new Material(Color.red) { unlit = true }, new Vector3(0, 0, 10));
        var frame = Capture(host, "sky-behind");
        AssertNear(Color.red, frame.GetPixel(270, 480), 0.02f, "the box in front of the horizon");
        // Level with the horizon but far to the left of the box, so the sky has to fill this pixel
        // while the box covers the centre.
        AssertNear(RenderSettings.horizonColor, frame.GetPixel(20, 480), 0.03f, "the horizon beside it");
        Assert.True(frame.GetPixel(270, 958).b > frame.GetPixel(270, 958).r + 0.2f, "the sky above");
        Assert.False(host.WindowRenderer.WorldHidden);

        var canvas = UiFixture.ScreenCanvas();
        var backdrop = UiFixture.Element(canvas.transform, "backdrop", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var image = backdrop.gameObject.AddComponent<Image>();
        image.color = new Color(0.04f, 0.08f, 0.17f);
        // Added after the backdrop and so drawn over it. It is 200 x 100 around the centre, which
        // leaves the pixel at (20, 20) to the backdrop.
        var card = UiFixture.Element(canvas.transform, "card", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        card.gameObject.AddComponent<Image>().color = Color.green;
        frame = Capture(host, "panel-over-world");
        Assert.True(host.WindowRenderer.WorldHidden);
        // The picture alone could not tell a skipped world from one drawn and painted over; the
        // counter can.
        Assert.Equal(0, host.WindowRenderer.DrawnLastFrame);
        AssertNear(image.color, frame.GetPixel(20, 20), 0.02f, "the backdrop");
        AssertNear(Color.green, frame.GetPixel(270, 480), 0.02f, "the card over it");

        // A see-through backdrop lets the world show: it is drawn again.
        image.color = new Color(0.04f, 0.08f, 0.17f, 0.5f);
        frame = Capture(host, "veil-over-world");
        Assert.False(host.WindowRenderer.WorldHidden);
        Assert.True(host.WindowRenderer.DrawnLastFrame > 0);
        Assert.True(frame.GetPixel(270, 380).r > 0.3f, "the box shows through the veil, beside the card");
    });

    [WindowFact]
    public void Each_frame_starts_from_cleared_depth_so_a_surface_moved_away_still_shows() => WindowThread.Run(() =>
    {
        using var host = Open();
        // The shipped raylib hands over its GL clear: depth and stencil are cleared together.
        Assert.True(FrameClear.Direct);
        AddCamera(CameraClearFlags.Skybox, Color.black);
        RenderSettings.fog = false;
        // The front face is 3 units from the camera, and 29 once the box has moved to z = 30, so
        // its outline shrinks to about a tenth.
        var box = AddShape("box", MeshBuilder.Box(new Vector3(2, 2, 2), Color.white), new Material(Color.red) { unlit = true }, new Vector3(0, 0, 4));
        AssertNear(Color.red, Capture(host, "depth-near").GetPixel(270, 480), 0.02f, "the box close by");
        // Farther than last frame's depth: it shows only if that depth was cleared, by the frame and by the camera.
        box.transform.position = new Vector3(0, 0, 30);
        // No warm frames: the first frame after the move is the one that would still meet the near
        // box's depth. A later frame would have its own chance to clear it.
        var frame = Capture(host, "depth-far", warmFrames: 0);
        AssertNear(Color.red, frame.GetPixel(270, 480), 0.02f, "the box far away");
        // This pixel, 70 left of the centre, was inside the near box's outline and is outside the
        // far one's, so stale depth would keep the sky out of it.
        AssertNear(RenderSettings.horizonColor, frame.GetPixel(200, 480), 0.03f, "the horizon where the box was");
    });

    [WindowFact]
    public void Plain_shapes_drawn_with_the_shape_program_look_as_they_do_with_raylibs_own_to_the_bit() => WindowThread.Run(() =>
    {
        using var host = Open();
        AddCamera(CameraClearFlags.SolidColor, new Color(0.2f, 0.45f, 0.3f));
        new GameObject("shapes").AddComponent<ShapeProbe>();
        var withProgram = Capture(host, "shapes-own-program");
        // Guards the comparison below, which two blank pictures would also pass.
        Assert.True(withProgram.DistinctColors(64) > 8, "the shapes and the text are drawn");
        host.WindowRenderer.Ui.ShapeProgram = false;
        var withRaylibs = Capture(host, "shapes-raylib-program");
        var differing = 0;
        // Counts differing bytes, that is colour channels and not pixels. No tolerance is given,
        // so a single rounding step fails the test.
        for (var i = 0; i < withProgram.Rgba.Length; i++)
            if (withProgram.Rgba[i] != withRaylibs.Rgba[i]) differing++;
        Assert.Equal(0, differing);
    });

    [WindowFact]
    public void A_broken_font_file_is_reported_once_and_text_falls_back_to_the_built_in_font() => WindowThread.Run(() =>
    {
        foreach (var damage in new[] { "random bytes", "a font cut short" })
        {
            // The loop body disposes its usings in reverse order, so the log capture and the host
            // are gone before the temporary folder is.
            using var dir = new TempDir();
            var good = File.ReadAllBytes(Path.Combine(FontFolder(), FontCache.RegularFile));
            // Only the regular file is written. The bold one stays absent on purpose, which gives
            // the second kind of warning checked below. The damaged font keeps its first third, so
            // its beginning is still genuine.
            File.WriteAllBytes(dir.File(FontCache.RegularFile),
                damage == "random bytes" ? Enumerable.Range(0, 4096).Select(i => (byte)(i * 73 + 11)).ToArray() : good[..(good.Length / 3)]);
            using var host = new WindowHost(new WindowOptions { Audio = false, Msaa = false, ConsoleLog = false, FontFolder = dir.Path });
            using var log = new LogCapture();
            var measurer = UiSystem.TextMeasurer;
            Assert.True(measurer.MeasureWidth("Gold 120", 40, false) > 0, damage);
            // A second size asks for the same broken file again, and the check for a single
            // warning below proves that the repeat stays quiet.
            Assert.True(measurer.MeasureWidth("VICTORY", 160, false) > 0);
            Assert.True(measurer.MeasureWidth("Gold", 40, true) > 0);
            Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains(FontCache.RegularFile) && e.Message.Contains("could not be read"));
            Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains(FontCache.BoldFile) && e.Message.Contains("is missing"));
            // A whole frame must still run on the fallback font, not just the measuring.
            host.RunOneFrame(1 / 60.0);
        }
    });

    [WindowFact]
    public void A_font_file_cut_short_after_its_first_atlas_is_reported_and_the_next_size_falls_back() => WindowThread.Run(() =>
    {
        // The files are read again for every atlas built: one damaged while the game runs is caught then.
        using var dir = new TempDir();
        var good = File.ReadAllBytes(Path.Combine(FontFolder(), FontCache.RegularFile));
        File.WriteAllBytes(dir.File(FontCache.RegularFile), good);
        using var host = new WindowHost(new WindowOptions { Audio = false, Msaa = false, ConsoleLog = false, FontFolder = dir.Path });
        using var log = new LogCapture();
        var fonts = host.WindowRenderer.Fonts;
        // Builds the atlas for size 40 while the file is still whole; the next line checks that it
        // came from a file and not from the fallback.
        Assert.True(UiSystem.TextMeasurer.MeasureWidth("Gold 120", 40, false) > 0);
        Assert.NotEqual("", fonts.Describe(40, false).file);
        // Overwrites the file under the running host. The atlas already built is in memory and
        // does not change until something makes it build again.
        File.WriteAllBytes(dir.File(FontCache.RegularFile), good[..(good.Length / 3)]);
        Assert.True(UiSystem.TextMeasurer.MeasureWidth("Gold 120", 24, false) > 0);
        Assert.Equal("", fonts.Describe(24, false).file);
        // Size 40 had a good atlas, but the accented letter is not in it. Taking it in reads the
        // file again, now damaged, so this size falls back as well.
        Assert.True(UiSystem.TextMeasurer.MeasureWidth("Café", 40, false) > 0);
        Assert.Equal("", fonts.Describe(40, false).file);
        // Two builds failed, at sizes 24 and 40, yet the file is reported once.
        Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains(FontCache.RegularFile) && e.Message.Contains("could not be read"));
        host.RunOneFrame(1 / 60.0);
    });

    [WindowFact]
    public void Font_atlases_take_in_the_characters_their_texts_need_and_stay_small_at_large_sizes() => WindowThread.Run(() =>
    {
        using var host = Open();
        var fonts = host.WindowRenderer.Fonts;
        var measurer = UiSystem.TextMeasurer;
        // ASCII from the start; a euro sign and accented letters are built in when a text needs them.
        var plain = measurer.MeasureWidth("Gold 120", 40, true);
        Assert.False(fonts.Holds(40, true, 0x20AC));
        var builds = fonts.Builds;
        var fancy = measurer.MeasureWidth("Café 120 €", 40, true);
        Assert.True(fonts.Holds(40, true, 0x20AC) && fonts.Holds(40, true, 0xE9));
        // The text needs two new characters, the accented letter and the euro sign, and one build
        // has to take in both.
        Assert.Equal(builds + 1, fonts.Builds);
        Assert.True(fancy > plain, $"the accented text is wider: {fancy} against {plain}");
        // Asking again builds nothing; neither does a character the atlas already has.
        measurer.MeasureWidth("€ é € Café", 40, true);
        Assert.Equal(builds + 1, fonts.Builds);
        // A letter that would overflow raylib's atlas rows is never built in (it would warn).
        measurer.MeasureWidth("\u0134", 40, true);
        Assert.False(fonts.Holds(40, true, 0x134));

        // A title size starts with the digits alone and takes in the letters its texts use, so even the
        // largest bold size showing a word stays about a megabyte (printable ASCII would be 16 MB).
        var before = fonts.AtlasBytes;
        var title = measurer.MeasureWidth("VICTORY 3", 256, true);
        // V comes from the text, 7 is there although the text lacks it because a title size starts
        // with all the digits, and a lowercase letter nothing has used must be absent.
        Assert.True(fonts.Holds(256, true, 'V') && fonts.Holds(256, true, '7') && !fonts.Holds(256, true, 'a'));
        // The upper limit, 2 << 20, is 2097152 bytes. The lower one makes sure that an atlas was
        // really added.
        Assert.InRange(fonts.AtlasBytes - before, 1, 2L << 20);
        // and measures the text as an atlas with every letter does.
        var words = measurer.MeasureWidth("VICTORY 3 abc", 256, true);
        Assert.True(words > title * 1.2f, $"the longer text is wider: {words} against {title}");
        // The atlas has been built again with more letters since the title was first measured, and
        // the width must agree to two decimals.
        Assert.Equal(title, measurer.MeasureWidth("VICTORY 3", 256, true), 2);

        // The new glyphs draw: a label with them paints as many lit pixels as its plain twin and more.
        AddCamera(CameraClearFlags.SolidColor, Color.black);
        var canvas = UiFixture.ScreenCanvas();
        var rt = UiFixture.Element(canvas.transform, "label", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(500, 120));
        var label = rt.gameObject.AddComponent<Label>();
        label.fontSize = 64;
        label.color = Color.white;
        label.text = "AEIOU";
        var bare = CountLit(Capture(host, "font-plain"));
        label.text = "ÂÉÎÕÜ";
        var accented = CountLit(Capture(host, "font-accents"));
        // Both labels spell the same base letters at one size, so the surplus can only come from
        // the marks above them.
        Assert.True(accented > bare + 50, $"the accents show: {accented} lit pixels against {bare}");
    });

    [WindowFact]
    public void A_font_size_first_used_and_new_letters_at_a_title_size_make_no_garbage() => WindowThread.Run(() =>
    {
        using var host = Open();
        AddCamera(CameraClearFlags.SolidColor, Color.black);
        var fonts = host.WindowRenderer.Fonts;
        var measurer = UiSystem.TextMeasurer;
        // The game's canvas: at 540 x 960 a label is measured at its canvas size and drawn at half of it.
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        // On a canvas of 1080 x 1920 the screen scale is 540 / 1080 = 0.5, so the label covers 450
        // x 150 pixels around the centre, within the rows CountLit reads.
        var rt = UiFixture.Element(canvas.transform, "label", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 300));
        var label = rt.gameObject.AddComponent<Label>();
        label.color = Color.white;
        label.fontSize = 64;
        label.text = "Gold 120";
        // A player's game logs warnings and errors only (raylib's note of every texture loaded is dropped).
        Log.filterLogType = LogType.Warning;
        // Everything runs once first: a body size built, a title size taking in letters, a label drawn.
        measurer.MeasureWidth("Gold 120", 40, false);
        // Leaves the bold 128 px atlas with the digits and the letters of VICTORY. The third case
        // below counts on that: it adds letters to an atlas that already exists.
        measurer.MeasureWidth("VICTORY", 128, true);
        WarmUntilCompiled(host);

        // The last number is how many atlases a case must add. It is 0 for the new letters at size
        // 128, which rebuild an existing atlas, and 2 for the label, measured at 96 and drawn at
        // 96 x 0.5 = 48. The sizes must be ones nothing has used before, or no build would happen.
        var cases = new (string what, Action run, int size, bool bold, char letter, int newAtlases)[]
        {
            ("a body size's first atlas", () => measurer.MeasureWidth("Gold 120", 24, false), 24, false, 'G', 1),
            ("a bold body size's first atlas", () => measurer.MeasureWidth("Upgrade", 20, true), 20, true, 'U', 1),
            ("new letters at a title size", () => measurer.MeasureWidth("DEFEAT", 128, true), 128, true, 'D', 0),
            ("a title size's first atlas", () => measurer.MeasureWidth("LEVEL 3", 200, true), 200, true, 'L', 1),
            ("a label laid out and drawn at sizes new to both", () =>
            {
                label.fontSize = 96;
                label.text = "Sunk!";
                host.RunOneFrame(1 / 60.0);
            }, 48, false, 'S', 2),
        };
        foreach (var (what, run, size, bold, letter, newAtlases) in cases)
        {
            var builds = fonts.Builds;
            var count = fonts.Count;
            // The delegates were all created with the array above, so calling one adds nothing of
            // its own to the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Makes sure the case did its work: without a build, zero allocated bytes would mean
            // nothing.
            Assert.True(fonts.Builds > builds && fonts.Count == count + newAtlases, $"{what}: no atlas was built, or not the one asked for");
            Assert.True(fonts.Holds(size, bold, letter), $"{what}: the {size} px atlas lacks '{letter}'");
            Assert.True(allocated == 0, $"{what}: {allocated} bytes allocated");
        }
        // The atlas a snapshot names holds its characters once each, ascending, as the bare draw rebuilds it.
        var (file, codePoints) = fonts.Describe(128, true);
        Assert.EndsWith(FontCache.BoldFile, file);
        // The space and the ten digits, then the letters of VICTORY and DEFEAT merged: C I O R T V
        // Y with A D E F, where the shared T appears once.
        Assert.Equal(" 0123456789ACDEFIORTVY".Select(c => (int)c), codePoints);
        // and the label's new sizes show.
        Assert.True(CountLit(Capture(host, "font-first-size")) > 200, "the label drawn from its first atlas does not show");
    });

    /// <summary>
    /// Reads the full width but only rows 380 to 579, a band around the centre where the labels
    /// sit. White text on black makes the green channel enough, and 0.5 leaves out the fainter half
    /// of the smoothed edges.
    /// </summary>
    private static int CountLit(FrameCapture frame)
    {
        var lit = 0;
        for (var x = 0; x < 540; x++)
        for (var y = 380; y < 580; y++)
            if (frame.GetPixel(x, y).g > 0.5f) lit++;
        return lit;
    }

    /// <summary>
    /// Warm means the JIT has settled too: the methods a frame calls are compiled again, optimised, in
    /// the background a while after their first calls, and waking that work allocates on the calling
    /// thread. Frames run until a round of them compiles nothing new.
    /// </summary>
    private static void WarmUntilCompiled(WindowHost host)
    {
        // No real count is negative, so the first round runs in any case.
        var compiled = -1L;
        // Stops after 20 rounds, that is 600 frames and 5 seconds of sleeping, without failing if
        // methods are still being compiled. The allocation check that follows would then be the
        // one to fail.
        for (var round = 0; round < 20 && System.Runtime.JitInfo.GetCompiledMethodCount() != compiled; round++)
        {
            // Taken before the frames and the pause, so the comparison at the top of the loop
            // covers whatever was compiled during either.
            compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            for (var i = 0; i < 30; i++) host.RunOneFrame(1 / 60.0);
            // Gives the background compiler real time to finish; game time does not advance here.
            Thread.Sleep(250);
        }
    }

    [WindowFact]
    public void Canvas_panels_and_labels_are_drawn_over_the_world_in_the_shipped_font() => WindowThread.Run(() =>
    {
        using var host = Open();
        AddCamera(CameraClearFlags.SolidColor, Color.black);
        Assert.IsType<RaylibTextMeasurer>(UiSystem.TextMeasurer);
        var canvasObj = new GameObject("canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();
        var panel = RectTransform.Create("panel", canvasObj.transform);
        // Anchors and pivot all at one half put the panel in the centre, so sizeDelta below is its
        // full size.
        panel.anchorMin = panel.anchorMax = panel.pivot = new Vector2(0.5f);
        panel.sizeDelta = new Vector2(300, 120);
        panel.gameObject.AddComponent<Image>().color = new Color(0.9f, 0.6f, 0.1f);
        var text = RectTransform.Create("label", panel.transform);
        text.anchorMin = Vector2.Zero;
        text.anchorMax = Vector2.One;
        // With the anchors at the panel's corners, a size of zero means exactly as large as the
        // panel.
        text.sizeDelta = Vector2.Zero;
        text.anchoredPosition = Vector2.Zero;
        var label = text.gameObject.AddComponent<Label>();
        label.text = "Broadside";
        label.fontSize = 40;
        label.color = Color.white;

        var frame = Capture(host, "canvas");
        Assert.True(UiSystem.TryGetScreenRect(panel, out var r));
        // screen rects are top-left based, captures bottom-left based
        AssertNear(new Color(0.9f, 0.6f, 0.1f), frame.GetPixel((int)r.x + 4, 960 - 1 - (int)r.y - 4), 0.02f, "panel corner");
        // Counts the pixels whose green is above 0.95. The panel's own green is 0.6, so nothing
        // but the white text can reach that.
        var white = 0;
        for (var x = (int)r.x; x < (int)r.xMax; x++)
        for (var y = (int)r.y; y < (int)r.yMax; y++)
            if (frame.GetPixel(x, 960 - 1 - y).g > 0.95f) white++;
        Assert.True(white > 300, $"only {white} white pixels of text inside the panel");
        var width = UiSystem.TextMeasurer.MeasureWidth("Broadside", 40, false);
        Assert.InRange(width, 120, 260);
        Assert.True(UiSystem.TextMeasurer.MeasureWidth("Broadside", 40, true) > width, "bold is wider");
    });

    [WindowFact]
    public void Quitting_ends_the_loop_with_the_quit_notice_and_resizes_reach_the_screen() => WindowThread.Run(() =>
    {
        using var host = Open();
        var probe = new GameObject("probe").AddComponent<QuitProbe>();
        // Resizes through raylib itself and not through the host, as a user dragging the window
        // would. The host has to notice by itself, and Screen is checked after two frames.
        Raylib_cs.Raylib.SetWindowSize(600, 800);
        host.RunOneFrame(1 / 60.0);
        host.RunOneFrame(1 / 60.0);
        Assert.Equal((600, 800), (Screen.width, Screen.height));

        // Set relative to the current frame, because the frames above have already moved the count
        // on.
        probe.quitAtFrame = Time.frameCount + 3;
        // The limit only keeps the test from hanging if the quit goes unnoticed; HasQuit below
        // tells the two endings apart.
        host.Run(maxFrames: 100);
        Assert.True(host.HasQuit);
        Assert.Equal(1, probe.quitNotices);
        // The loop may end in the frame that asked to quit or in the one after it, but no later.
        Assert.InRange(Time.frameCount, probe.quitAtFrame, probe.quitAtFrame + 1);
    });

    [WindowFact]
    public void Without_a_display_the_host_refuses_before_touching_raylib() => WindowThread.Run(() =>
    {
        // Environment variables belong to the whole process, so later tests would find no display
        // if the finally block did not put these back.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<InvalidOperationException>(() => new WindowHost(new WindowOptions { Audio = false, ConsoleLog = false }));
            Assert.Equal(DisplayCheck.NoDisplayMessage, e.Message);
            Assert.Contains("xvfb-run -a", e.Message);
            // The host that could not start is not left standing in the way of the next one.
            Assert.Null(GameHost.Current);
            // Starting another kind of host proves that the failed constructor left nothing
            // registered.
            using var next = new HeadlessHost();
            Assert.Same(next, GameHost.Current);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    });

    [WindowFact]
    public void The_display_is_reached_right_after_its_last_client_left_and_windows_open_one_after_another() => WindowThread.Run(() =>
    {
        // A virtual screen resets itself whenever its last client leaves and turns connections away
        // meanwhile; raylib, turned away, crashes the process. Each connection here is the only one.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        for (var i = 0; i < 40; i++)
        {
            Assert.True(X11Hold.TryConnect(display, WindowHost.DisplayPatience, out var hold), $"connection {i} was turned away");
            Assert.NotNull(hold);
            // Closed before the next attempt, so the display loses its last client on every round
            // and the next connection meets it while it resets.
            hold!.Dispose();
        }
        for (var i = 0; i < 6; i++)
        {
            // Disposed at the end of each round, so the six windows are opened one after another
            // and not side by side.
            using var host = Open();
            host.RunOneFrame(1 / 60.0);
            Assert.True(Raylib_cs.Raylib.IsWindowReady());
        }
    });

    [WindowFact]
    public void A_display_that_does_not_answer_is_refused_with_its_name_before_raylib_is_asked() => WindowThread.Run(() =>
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // A well-formed name with no server behind it, unlike the test above, where no name is
            // set at all: the host must try to connect to find out.
            Environment.SetEnvironmentVariable("DISPLAY", ":12345");
            var e = Assert.Throws<InvalidOperationException>(() => new WindowHost(new WindowOptions { Audio = false, ConsoleLog = false }));
            Assert.Equal(DisplayCheck.NoAnswerMessage(":12345"), e.Message);
            Assert.Contains("xvfb-run -a", e.Message);
            Assert.Null(GameHost.Current);
        }
        finally
        {
            // Put back before the window below is opened, since that one needs the real display.
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
        // The next window opens as usual.
        using var host = Open();
        host.RunOneFrame(1 / 60.0);
    });

    // Every kind of plain shape, opaque and see-through, with text and an image between them, so the
    // painter switches programs back and forth within one list.
    private sealed class ShapeProbe : Behaviour
    {
        protected override void OnGUI()
        {
            // Straight into the debug GUI's list, which only the GUI's own controls clear each frame.
            var list = UiSystem.GuiDrawList;
            // OnGUI adds its shapes again on each call. Without clearing, the see-through ones
            // would pile up and grow more opaque from frame to frame, and the two captures would
            // no longer match.
            list.Clear();
            list.Rect(new Rect(20, 20, 200, 80), new Color(0.9f, 0.2f, 0.1f));
            // Overlaps the opaque rectangle above by 160 x 50, so the blending is compared over
            // another shape as well as over the background.
            list.Rect(new Rect(60, 50, 200, 80), new Color(0.1f, 0.3f, 0.9f, 0.45f));
            list.RoundedRect(new Rect(280, 20, 220, 90), 18, new Color(1f, 0.8f, 0.2f, 0.8f));
            list.Text(new Vector2(40, 160), "Fire at will", 32, true, Color.white);
            list.Ellipse(new Rect(40, 240, 120, 120), new Color(0.3f, 0.9f, 0.4f));
            list.Ellipse(new Rect(200, 250, 180, 90), new Color(0.8f, 0.3f, 0.9f, 0.6f));
            list.Ring(new Vector2(440, 300), 30, 48, 20, 300, new Color(0.95f, 0.95f, 0.95f, 0.7f));
            list.Text(new Vector2(40, 400), "a see-through line", 20, false, new Color(1, 1, 1, 0.5f));
            list.Triangle(new Vector2(60, 560), new Vector2(200, 560), new Vector2(130, 450), new Color(0.2f, 0.8f, 0.9f));
            list.Triangle(new Vector2(150, 600), new Vector2(330, 600), new Vector2(240, 470), new Color(0.9f, 0.5f, 0.1f, 0.5f));
            list.RoundedRect(new Rect(300, 620, 200, 200), 40, new Color(0.05f, 0.1f, 0.2f, 0.9f));
        }
    }

    private sealed class QuitProbe : Behaviour
    {
        /// <summary>
        /// The default is a frame number that is not reached, so the probe does nothing until the
        /// test sets a real one.
        /// </summary>
        public int quitAtFrame = int.MaxValue;
        public int quitNotices;
        protected override void Update()
        {
            // Compares for equality, so Quit is asked for in one frame only and a second notice
            // could not be blamed on a second request.
            if (Time.frameCount == quitAtFrame) Application.Quit();
        }
        protected override void OnApplicationQuit() => quitNotices++;
    }
}
