/*
 * Runs sky, water, material and render-setting behaviour on a headless host, without a window. The
 * water tests either step the host, so that the component updates itself, or call Animate with a
 * chosen time, and then compare the mesh with HeightAt, the colour blend or a second sea. The sky
 * and material tests work on components directly and need no frames. Time and RenderSettings are
 * static and shared between tests, so a host is made for a test and disposed after it.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>Sky, water and renderers as headless runs see them.</summary>
public class SceneRenderingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test case, so no case inherits another's host.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Water_moves_in_headless_frames_within_its_wave_height()
    {
        var water = new GameObject("water").AddComponent<AnimatedWater>();
        water.resolution = 16;
        water.waveHeight = 1.5f;
        m_Host.Step();
        var mesh = water.mesh!;
        Assert.Same(mesh, water.GetComponent<MeshRenderer>()!.mesh);
        // A resolution of 16 cells a side has 17 corners a side.
        Assert.Equal(17 * 17, mesh.vertexCount);
        // Cloned, so that later writes into the mesh's array cannot change the positions compared
        // against.
        var first = (Vector3[])mesh.vertices.Clone();
        var version = mesh.Version;

        m_Host.StepFrames(10);
        Assert.True(mesh.Version > version);
        Assert.Contains(Enumerable.Range(0, first.Length), i => MathF.Abs(mesh.vertices[i].Y - first[i].Y) > 1e-3f);
        Assert.All(mesh.vertices, v => Assert.InRange(v.Y, -1.5f, 1.5f));
        // Waves only lift the corners: X and Z stay exactly put, and the height is the one
        // HeightAt gives for the current time.
        for (var i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i].X, mesh.vertices[i].X);
            Assert.Equal(first[i].Z, mesh.vertices[i].Z);
            Assert.Equal(water.HeightAt(first[i].X, first[i].Z, Time.time), mesh.vertices[i].Y, 4);
        }

        // A resolution changed while running takes effect in the next frame: 9 by 9 corners, and
        // the renderer has to show the same mesh the water reports.
        water.resolution = 8;
        m_Host.Step();
        Assert.Equal(81, water.mesh!.vertexCount);
        Assert.Same(water.mesh, water.GetComponent<MeshRenderer>()!.mesh);
    }

    [Fact]
    public void The_battle_seas_corners_take_their_height_and_the_blend_of_its_two_colours_to_the_bit()
    {
        // The battle's sea as the battlefield builds it.
        var water = new GameObject("water").AddComponent<AnimatedWater>();
        water.size = new Vector2(900, 900);
        water.resolution = 32;
        water.waveHeight = 1.3f;
        water.waveScale = 0.06f;
        foreach (var time in new[] { 0f, 1f / 60f, 7.25f, 93.5f, 600f })
        {
            water.Animate(time);
            var mesh = water.mesh!;
            var colours = mesh.colors!;
            for (var i = 0; i < mesh.vertexCount; i++)
            {
                var v = mesh.vertices[i];
                Assert.Equal(water.HeightAt(v.X, v.Z, time), v.Y);
                // Maps a height from -waveHeight..waveHeight to a blend of 0..1: at 0.65 with
                // waves of 1.3 it is 0.5 * 0.5 + 0.5 = 0.75. Keep the multiplication by the
                // reciprocal, as a plain division can round to a different last bit.
                var blend = Color.Lerp(water.deepColor, water.crestColor, v.Y * (1f / water.waveHeight) * 0.5f + 0.5f);
                Assert.True(blend == colours[i], $"corner {i} at {time} s: {colours[i]}, not {blend}");
            }
        }
    }

    /// <summary>
    /// Draws nothing; it only gives the host a renderer, so that its frames count as drawn.
    /// </summary>
    private sealed class NullRenderer : IRenderer
    {
        public void RenderWorld() { }
        public void EndFrame() { }
    }

    // Changes the sea's settings after its update, before the frame is drawn.
    private sealed class Retune : Behaviour
    {
        public AnimatedWater? water;
        public int frame;

        protected override void LateUpdate()
        {
            // Acts on the 4th, 8th, 12th update and so on; the first time waveHeight goes from 1.3
            // to 1.55 and the crest's green becomes 0.54.
            if (++frame % 4 != 0) return;
            water!.waveHeight += 0.25f;
            water.crestColor = new Color(0.2f, 0.5f + frame * 0.01f, 0.9f);
        }
    }

    [Fact]
    public void In_drawn_frames_the_sea_worked_out_beside_the_frame_is_the_surface_of_its_frame_and_its_settings_as_they_stand()
    {
        m_Host.Renderer = new NullRenderer();
        static AnimatedWater Sea(string name)
        {
            var w = new GameObject(name).AddComponent<AnimatedWater>();
            w.size = new Vector2(900, 900);
            w.resolution = 32;
            w.waveHeight = 1.3f;
            w.waveScale = 0.06f;
            return w;
        }
        var water = Sea("water");
        var twin = Sea("twin");
        // Disabled, so stepping the host does not animate it; its surface comes only from the
        // Animate call below and serves as the reference.
        twin.enabled = false;
        new GameObject("retune").AddComponent<Retune>().water = water;
        for (var frame = 0; frame < 40; frame++)
        {
            m_Host.Step();
            // Every few frames the mesh is not looked at: the surface waiting is dropped for the next.
            if (frame % 5 == 2) continue;
            // Copied after the step, because Retune may have changed them in that frame's
            // LateUpdate. Copied earlier, the twin would be worked out with old settings.
            twin.waveHeight = water.waveHeight;
            twin.crestColor = water.crestColor;
            twin.Animate(Time.time);
            var (a, b) = (water.mesh!, twin.mesh!);
            Assert.True(a.vertices.AsSpan().SequenceEqual(b.vertices), $"frame {frame}: the heights differ");
            Assert.True(a.colors.AsSpan().SequenceEqual(b.colors), $"frame {frame}: the colours differ");
        }
    }

    /// <summary>
    /// The keys sit at 0, 0.45 and 1. Beyond either end the nearest key's colour holds, and on a
    /// key the result is exactly its colour.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0)]      // below the first key: its colour holds
    [InlineData(0f, 0)]
    [InlineData(0.45f, 1)]
    [InlineData(1f, 2)]
    [InlineData(2f, 2)]
    public void The_gradient_sky_gives_each_key_its_colour(float t, int key)
    {
        var sky = new GameObject("sky").AddComponent<GradientSky>();
        sky.bottomColor = Color.red;
        sky.horizonColor = Color.green;
        sky.topColor = Color.blue;
        Assert.Equal(sky.GetKeyColor(key), sky.Evaluate(t));
    }

    [Fact]
    public void The_gradient_sky_blends_between_keys_and_refuses_keys_it_does_not_have()
    {
        var sky = new GameObject("sky").AddComponent<GradientSky>();
        sky.SetKeyColor(1, Color.black);
        sky.SetKeyColor(2, Color.white);
        // Halfway between the keys at 0.45 and 1, so black and white mix to 0.5.
        var mid = sky.Evaluate((0.45f + 1f) / 2);
        Assert.Equal(0.5f, mid.r, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => sky.SetKeyColor(3, Color.red));
    }

    [Fact]
    public void Reading_a_renderers_material_copies_it_so_a_tint_touches_only_that_renderer()
    {
        var shared = new Material(Color.white);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        // The clone is made before a.material is read, so both renderers still point at the one
        // shared material.
        var b = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, b.sharedMaterial);

        // The read makes the copy and puts it in a's sharedMaterial, which is why that turns red
        // below while b keeps the white one. A second read gives the same copy, not a further one.
        a.material.color = Color.red;
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Color.white, b.sharedMaterial!.color);
        Assert.Equal(Color.red, a.sharedMaterial!.color);
        Assert.Same(a.material, a.material);
    }

    [Fact]
    public void The_render_settings_keep_the_sun_direction_unit_length_and_reset_with_a_new_host()
    {
        RenderSettings.sunDirection = new Vector3(0, -10, 0);
        Assert.Equal(-Vector3.UnitY, RenderSettings.sunDirection);
        // A zero vector has no direction to normalise, so the value set before must stay.
        RenderSettings.sunDirection = Vector3.Zero; // refused
        Assert.Equal(-Vector3.UnitY, RenderSettings.sunDirection);
        RenderSettings.fogEndDistance = 5;
        // Dispose of this class runs on the same host again afterwards, so the host has to accept
        // a second call.
        m_Host.Dispose();
        using var _ = new HeadlessHost();
        Assert.NotEqual(5, RenderSettings.fogEndDistance);
        Assert.NotEqual(-Vector3.UnitY, RenderSettings.sunDirection);
    }
}
