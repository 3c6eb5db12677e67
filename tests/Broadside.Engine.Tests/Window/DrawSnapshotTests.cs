/*
 * Checks that a captured scene holds the right draws in the right order, and that writing it to a
 * stream and reading it back loses nothing. The tests share one scene, built and captured by
 * BuildAndCapture; WithUi adds particles and UI calls to the snapshot where a test needs them. The
 * refusal tests write a snapshot, damage its bytes or give it bad references, and expect Read to
 * throw InvalidDataException with a telling message. Some of them reach into the file by byte
 * offset, so a change to the file layout must be carried over to those sums.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside.Tests.Engine;

/// <summary>The headless snapshot that the bare draw program replays: what it keeps, in what order, and how it reads back.</summary>
public class DrawSnapshotTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(540, 960);

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Mesh and material may both be null: the scene needs a renderer without a mesh, and some
    /// boxes are drawn without a material of their own.
    /// </summary>
    private static MeshRenderer Put(string name, Mesh? mesh, Vector3 position, Material? material = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }

    private static DrawSnapshot BuildAndCapture()
    {
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        new GameObject("sky").AddComponent<GradientSky>().topColor = new Color(0.1f, 0.2f, 0.9f);
        var box = MeshBuilder.Box(Vector3.One, new Color(1, 0, 0));
        // overlays come after everything else, by their number
        Put("marker 2", box, new Vector3(0, 0, 31), new Material { overlay = 2 });
        // Created after marker 2 but with the lower number, so only sorting by overlay can put it
        // first. Being transparent does not move it in among the glass.
        Put("marker 1", box, new Vector3(0, 0, 30), new Material { overlay = 1, transparent = true });
        Put("a", box, new Vector3(0, 0, 10), new Material(new Color(0.5f, 0.5f, 0.5f)) { emission = new Color(0.2f, 0, 0) });
        Put("b", box, new Vector3(0, 0, 20));                                  // the same mesh again: stored once
        // The near pane is created before the far one, so creation order alone would give the
        // wrong sequence.
        Put("glass near", box, new Vector3(0, 0, 5), new Material { transparent = true });
        Put("glass far", box, new Vector3(0, 0, 50), new Material { transparent = true, doubleSided = true });
        // From here on nothing may reach the snapshot: an inactive object, a disabled renderer, a
        // missing mesh, and a mesh whose index 7 points past its three vertices.
        Put("hidden", box, Vector3.Zero).gameObject.SetActive(false);
        Put("off", box, Vector3.Zero).enabled = false;
        Put("no mesh", null, Vector3.Zero);
        Put("broken", new Mesh("broken") { vertices = new Vector3[3], triangles = new[] { 0, 1, 7 } }, Vector3.Zero);
        return DrawSnapshotCapture.Capture();
    }

    [Fact]
    public void Capture_keeps_what_the_renderer_draws_in_its_order_and_survives_a_round_trip()
    {
        m_Host.Step();
        var snap = BuildAndCapture();
        var file = new MemoryStream();
        snap.Write(file);
        // Read starts at the stream's current position, which is the end after writing.
        file.Position = 0;
        var back = DrawSnapshot.Read(file);

        // The captured snapshot and the one read back must pass the same checks, so a failure on
        // the first points to capture and one on the second to the file.
        foreach (var s in new[] { snap, back })
        {
            Assert.Equal((540, 960), (s.Width, s.Height));
            Assert.Single(s.Cameras);
            Assert.Equal((int)CameraClearFlags.SolidColor, s.Cameras[0].ClearFlags);
            // one box mesh: the broken one is left out, as the renderer refuses it
            Assert.Single(s.Meshes);
            var n = MeshBuilder.Box(Vector3.One, Color.red).vertexCount;
            // There is one normal per vertex but four colour bytes, the first of them red, which
            // is 255 for this box.
            Assert.Equal((n, n, n * 4), (s.Meshes[0].Vertices.Length, s.Meshes[0].Normals.Length, s.Meshes[0].Colors.Length));
            Assert.Equal(255, s.Meshes[0].Colors[0]);
            // Ten renderers were put in the scene and four of them are left out.
            Assert.Equal(6, s.Draws.Count);
            // opaque first in registry order, then transparent farthest first, then the overlays
            Assert.Equal(new[] { 10f, 20f, 50f, 5f, 30f, 31f }, s.Draws.Select(d => d.Model.M43));
            Assert.Equal(new[] { false, false, true, true, true, false }, s.Draws.Select(d => d.Transparent));
            Assert.Equal(new[] { false, false, false, false, true, true }, s.Draws.Select(d => d.Overlay));
            // The third draw is the far pane, the only double-sided material in the scene.
            Assert.True(s.Draws[2].TwoSided);
            // 0.5 × 255 = 127.5 is rounded up to 128, or 0x80, in each channel, with full alpha on
            // top.
            Assert.Equal(0xFF808080u, s.Draws[0].Color);
            Assert.Equal(new Vector4(0.2f, 0, 0, 1), s.Draws[0].Emission);
            Assert.Equal(GradientSky.KeyCount, s.GradientTimes.Length);
            // The sky's top colour is the last key of the gradient.
            Assert.Equal(new Vector4(0.1f, 0.2f, 0.9f, 1), s.GradientColors[^1]);
        }
        // No expected numbers are spelled out for these values; it is enough that they come back
        // as they were captured.
        Assert.Equal(snap.Cameras[0].Projection, back.Cameras[0].Projection);
        Assert.Equal(snap.Cameras[0].View, back.Cameras[0].View);
        Assert.Equal(snap.Meshes[0].Indices, back.Meshes[0].Indices);
        Assert.Equal(snap.SunColor, back.SunColor);
        Assert.Equal(snap.FogRange, back.FogRange);
    }

    /// <summary>
    /// Changes the snapshot it is given and returns that same object. The texture and text calls
    /// leave Index at 0, which is the one texture and the one font added here. The accented letters
    /// check that text beyond ASCII survives.
    /// </summary>
    private static DrawSnapshot WithUi(DrawSnapshot s)
    {
        s.HasUi = true;
        s.Particles.Add(new DrawSnapshot.SnapshotParticle { Position = new Vector3(1, 2, 3), Size = 0.5f, Rotation = 30, Color = 0x80FF8000 });
        s.Fonts.Add(new DrawSnapshot.SnapshotFont { File = "/fonts/a.ttf", Size = 24, CodePoints = new[] { 32, 65, 0xE9 } });
        s.Textures.Add("/images/panel.png");
        s.UiCalls.Add(new DrawSnapshot.SnapshotUiCall { Kind = DrawSnapshot.UiCallKind.Scissor, A = new Vector4(1, 2, 3, 4) });
        s.UiCalls.Add(new DrawSnapshot.SnapshotUiCall { Kind = DrawSnapshot.UiCallKind.Texture, A = new Vector4(0, 0, 8, 8), B = new Vector4(5, 6, 70, 80), Color = 0x80FFFFFF });
        s.UiCalls.Add(new DrawSnapshot.SnapshotUiCall { Kind = DrawSnapshot.UiCallKind.EndScissor });
        s.UiCalls.Add(new DrawSnapshot.SnapshotUiCall { Kind = DrawSnapshot.UiCallKind.Text, A = new Vector4(10, 20, 18, 0), Text = "Été", Color = 0xFF0000FF });
        return s;
    }

    [Fact]
    public void Particles_and_the_ui_pass_survive_a_round_trip_and_a_world_only_file_still_reads()
    {
        m_Host.Step();
        var snap = BuildAndCapture();
        // A file from before the UI was kept ("BDS1", ending after the draws): the same world, no UI.
        var worldOnly = new MemoryStream();
        snap.Write(worldOnly);
        // The cut is 4 + 2 + 12 = 18 bytes and is right only while the snapshot has no particles
        // and no UI, so this must happen before WithUi is called.
        var v1 = worldOnly.ToArray()[..^(4 + 2 + 4 * 3)]; // no particles and an empty UI: a count, two flags and three counts
        BitConverter.GetBytes(0x31534442u).CopyTo(v1, 0);
        var read = DrawSnapshot.Read(new MemoryStream(v1));
        Assert.False(read.HasUi);
        Assert.Equal(snap.Draws.Select(d => d.Model), read.Draws.Select(d => d.Model));
        Assert.Empty(read.UiCalls);

        WithUi(snap);
        var file = new MemoryStream();
        snap.Write(file);
        file.Position = 0;
        var back = DrawSnapshot.Read(file);
        Assert.True(back.HasUi);
        Assert.Equal(("/fonts/a.ttf", 24), (back.Fonts[0].File, back.Fonts[0].Size));
        Assert.Equal(new[] { 32, 65, 0xE9 }, back.Fonts[0].CodePoints);
        Assert.Equal(snap.Textures, back.Textures);
        Assert.Equal(snap.UiCalls, back.UiCalls);
        Assert.Equal(snap.Particles, back.Particles);
    }

    [Fact]
    public void Ui_calls_naming_a_font_or_image_that_is_not_there_are_refused()
    {
        m_Host.Step();
        var world = BuildAndCapture();
        foreach (var (kind, index, says) in new[] { (DrawSnapshot.UiCallKind.Text, 3, "names font 3"), (DrawSnapshot.UiCallKind.Texture, 1, "names texture 1"), ((DrawSnapshot.UiCallKind)99, 0, "unknown kind") })
        {
            // WithUi appends to the lists of the same snapshot in each round. Without clearing,
            // the second round would have two textures, and index 1 would no longer be missing.
            world.Particles.Clear();
            world.Fonts.Clear();
            world.Textures.Clear();
            world.UiCalls.Clear();
            var s = WithUi(world);
            s.UiCalls.Add(new DrawSnapshot.SnapshotUiCall { Kind = kind, Index = index, Text = "x" });
            var file = new MemoryStream();
            s.Write(file);
            file.Position = 0;
            // Write accepts the bad call without complaint; the refusal comes from Read.
            Assert.Contains(says, Assert.Throws<InvalidDataException>(() => DrawSnapshot.Read(file)).Message);
        }
    }

    [Fact]
    public void A_file_that_is_not_a_whole_snapshot_is_refused_with_a_reason()
    {
        m_Host.Step();
        var bytes = new MemoryStream();
        BuildAndCapture().Write(bytes);
        var whole = bytes.ToArray();

        var cut = Assert.Throws<InvalidDataException>(() => DrawSnapshot.Read(new MemoryStream(whole[..(whole.Length - 3)])));
        Assert.Contains("cut short", cut.Message);
        // Each damaged file starts from its own copy, so the cases do not affect one another.
        var junk = (byte[])whole.Clone();
        junk[0] ^= 0xFF;
        Assert.Contains("header", Assert.Throws<InvalidDataException>(() => DrawSnapshot.Read(new MemoryStream(junk))).Message);
        // a draw naming a mesh that is not there (the last draw's mesh index sits 89 bytes before the
        // particles and the UI, which are a count, two flags and three counts when there are none)
        var badIndex = (byte[])whole.Clone();
        // The 89 bytes are the mesh index (4), the matrix (64), the packed colour (4), the
        // emission (16) and one last byte. The snapshot has a single mesh, so index 7 cannot
        // exist.
        BitConverter.GetBytes(7).CopyTo(badIndex, whole.Length - (4 + 2 + 4 * 3) - (4 + 64 + 4 + 16 + 1));
        Assert.Contains("names mesh 7", Assert.Throws<InvalidDataException>(() => DrawSnapshot.Read(new MemoryStream(badIndex))).Message);
    }
}
