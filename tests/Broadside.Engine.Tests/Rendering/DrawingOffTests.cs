using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>
/// Without a renderer the engine puts off work that only feeds the picture (water vertices, the
/// particles' world-space view, canvas objects that only moved). The same scripted run with and
/// without a renderer must leave everything that can be read exactly alike.
/// </summary>
public class DrawingOffTests
{
    private sealed class NullRenderer : IRenderer
    {
        public void RenderWorld() { }
        public void EndFrame() { }
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 step;
        protected override void Update() => transform.position += step;
    }

    private sealed record Run(
        List<bool> overUi, List<Vector3> uiPositions, Vector3[] water, Particle[] particles,
        string drawList, Rect buttonRect, bool drawing);

    private static Run Play(bool withRenderer)
    {
        using var host = new HeadlessHost(1080, 1920);
        if (withRenderer) host.Renderer = new NullRenderer();
        Broadside.Engine.Random.InitState(11);

        // A camera sliding sideways, so the world canvas under the pointer moves across it.
        var cam = new GameObject("camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(-3, 0, 0);
        cam.AddComponent<Mover>().step = new Vector3(0.1f, 0, 0);

        var water = new GameObject("water").AddComponent<AnimatedWater>();
        water.resolution = 8;

        var smokeGo = new GameObject("smoke");
        smokeGo.AddComponent<Mover>().step = new Vector3(0, 0.05f, 0.02f);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.rateOverTime = 30;
        smoke.colorOverLifetime = new Gradient(Color.white, new Color(1, 1, 1, 0));

        // A hit-point bar in the world that catches the pointer, with a number on it.
        var bar = new GameObject("bar");
        bar.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 40);
        bar.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        bar.transform.position = new Vector3(0, 0, 20);
        bar.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var fill = RectTransform.Create("fill", bar.transform).Stretch();
        fill.gameObject.AddComponent<Image>().raycastTarget = true;
        RectTransform.Create("number", bar.transform).Stretch().gameObject.AddComponent<Label>().text = "120";

        // A screen button that moves by its transform only, and the dispatcher.
        var canvas = UiFixture.ScreenCanvas();
        var button = UiFixture.Button(canvas.transform, "button", new Vector2(-300, 0), new Vector2(200, 200));
        button.gameObject.AddComponent<Mover>().step = new Vector3(4f, 0, 0);
        UiFixture.Dispatcher();

        host.Input.Press(new Vector2(540, 960)).Hold(80);
        var overUi = new List<bool>();
        var positions = new List<Vector3>();
        for (var f = 0; f < 80; f++)
        {
            host.Step();
            overUi.Add(UIInputDispatcher.IsPointerOverUI());
            positions.Add(fill.transform.position);
            positions.Add(button.transform.position);
        }
        var drawing = GameHost.IsDrawing;
        var list = string.Join("\n", UiSystem.GetDrawList().Commands.ToArray().Select(c => $"{c.kind} {c.rect} {c.color} {c.text}"));
        var rect = UiFixture.ScreenRect(button.GetComponent<RectTransform>()!);
        return new Run(overUi, positions, (Vector3[])water.mesh!.vertices.Clone(), smoke.GetParticles().ToArray(), list, rect, drawing);
    }

    [Fact]
    public void A_run_without_a_renderer_reads_exactly_like_one_that_draws()
    {
        var drawn = Play(withRenderer: true);
        var headless = Play(withRenderer: false);

        Assert.True(drawn.drawing);
        Assert.False(headless.drawing);
        // The scene did move: the pointer went onto the bar and off it again, the smoke is alive.
        Assert.Contains(true, drawn.overUi);
        Assert.Contains(false, drawn.overUi);
        Assert.NotEmpty(drawn.particles);

        Assert.Equal(drawn.overUi, headless.overUi);
        Assert.Equal(drawn.uiPositions, headless.uiPositions);
        Assert.Equal(drawn.water, headless.water);
        Assert.Equal(drawn.particles, headless.particles);
        Assert.Equal(drawn.drawList, headless.drawList);
        Assert.Equal(drawn.buttonRect, headless.buttonRect);
    }

    private sealed class Spinner : Behaviour
    {
        public Vector3 step, turn;
        protected override void Update()
        {
            transform.position += step;
            transform.localRotation *= Rotation.Euler(turn);
        }
    }

    // Particles that fall, move with their emitter or live longer than the steps kept while nothing
    // draws; the view is read every readEvery frames (0: only at the end).
    private static List<Particle[]> PlayParticles(bool withRenderer, ParticleSystemSimulationSpace space, float lifetime, int frames, int readEvery)
    {
        using var host = new HeadlessHost(540, 960);
        if (withRenderer) host.Renderer = new NullRenderer();
        Broadside.Engine.Random.InitState(5);
        var go = new GameObject("emitter");
        go.AddComponent<Spinner>().step = new Vector3(0.03f, 0.01f, 0);
        go.GetComponent<Spinner>()!.turn = new Vector3(0, 2f, 1f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.simulationSpace = space;
        ps.gravityModifier = 0.4f;
        ps.startLifetime = new MinMaxCurve(lifetime * 0.5f, lifetime);
        ps.rotationSpeed = new MinMaxCurve(-90, 90);
        ps.rateOverTime = 25;
        ps.bursts = new[] { new ParticleBurst(0.5f, 12) };
        ps.duration = 2f;
        var views = new List<Particle[]>();
        for (var f = 1; f <= frames; f++)
        {
            host.Step();
            if (readEvery > 0 && f % readEvery == 0) views.Add(ps.GetParticles().ToArray());
        }
        views.Add(ps.GetParticles().ToArray());
        return views;
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 2f, 300, 0)]
    [InlineData(ParticleSystemSimulationSpace.Local, 2f, 300, 37)]
    [InlineData(ParticleSystemSimulationSpace.World, 20f, 1400, 0)]   // more steps than are kept
    [InlineData(ParticleSystemSimulationSpace.Local, 20f, 1400, 700)]
    public void Particles_moved_later_when_nothing_draws_are_where_a_drawn_run_put_them(ParticleSystemSimulationSpace space, float lifetime, int frames, int readEvery)
    {
        var drawn = PlayParticles(withRenderer: true, space, lifetime, frames, readEvery);
        var headless = PlayParticles(withRenderer: false, space, lifetime, frames, readEvery);
        Assert.All(drawn, v => Assert.NotEmpty(v));
        Assert.Equal(drawn.Count, headless.Count);
        for (var i = 0; i < drawn.Count; i++) Assert.Equal(drawn[i], headless[i]);
    }

    [Fact]
    public void Without_a_renderer_moving_objects_and_a_moving_camera_do_not_rebuild_the_draw_list()
    {
        using var host = new HeadlessHost(1080, 1920);
        var cam = new GameObject("camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<Mover>().step = new Vector3(0.01f, 0, 0);
        var bar = new GameObject("bar");
        bar.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 40);
        bar.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        bar.transform.position = new Vector3(0, 0, 20);
        bar.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        RectTransform.Create("fill", bar.transform).Stretch().gameObject.AddComponent<Image>();
        UiFixture.Dispatcher();
        host.Step();

        var rebuilds = UiSystem.RebuildCount;
        host.StepFrames(10);
        Assert.Equal(rebuilds, UiSystem.RebuildCount);
        // Reading the list brings it up to date, once.
        var x = UiSystem.GetDrawList().Commands[0].rect.center.X;
        Assert.Equal(rebuilds + 1, UiSystem.RebuildCount);
        _ = UiSystem.GetDrawList();
        Assert.Equal(rebuilds + 1, UiSystem.RebuildCount);
        Assert.True(x < 540, $"the bar should have slid left of the centre as the camera moved right, at {x}");

        // A change only seen (a colour) lays nothing out either, and the list read shows it.
        var fill = bar.GetComponentInChildren<Image>()!;
        fill.color = Color.red;
        host.Step();
        Assert.Equal(rebuilds + 1, UiSystem.RebuildCount);
        Assert.Equal(Color.red, UiSystem.GetDrawList().Commands[0].color);
        Assert.Equal(rebuilds + 2, UiSystem.RebuildCount);

        // A change of layout (a size) lays out at once, as it would with a renderer.
        fill.rectTransform.sizeDelta = new Vector2(-20, 0);
        host.Step();
        Assert.Equal(rebuilds + 3, UiSystem.RebuildCount);
    }
}
