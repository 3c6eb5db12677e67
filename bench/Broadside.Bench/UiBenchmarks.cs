/*
 * Builds a game HUD once on a headless host and times host steps over it, so the cost is that of
 * the whole frame, not of the UI alone. Setup creates the objects, prepares the label texts, runs
 * a few frames and then checks the size of the tree. The two benchmarks differ by one text
 * assignment, so the gap between them is the price of a changed label. They share the host, and
 * the second also needs the gold label that BuildHud stores.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// One frame of a HUD-sized screen canvas (about 40 UI objects, 15 of them labels, rich text with coin
/// sprites, an input dispatcher) at 540 × 960: with nothing changing (budget 0.2 ms, 0 bytes), and
/// with one label's text changing every frame (the texts come ready-made, as from a number cache).
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost? m_Host;
    private Label? m_Gold;
    /// <summary>
    /// The length must stay a power of two, equal to the mask 63 plus one, for the wrap-around in
    /// FrameOneLabelChanging.
    /// </summary>
    private readonly string[] m_Texts = new string[64];
    private int m_Next;

    public int ElementCount { get; private set; }
    public int LabelCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(540, 960);
        BuildHud();
        // Formatted ahead so that the measured frames don't pay for building strings. The values
        // run from 1,000 to 2,575 in steps of 25, so neighbours differ, also across the wrap from
        // the last to the first.
        for (var i = 0; i < m_Texts.Length; i++) m_Texts[i] = $"{1000 + i * 25:N0} <sprite=\"coin\" index=0>";
        m_Host.StepFrames(3);
        var canvas = EngineObject.FindObjectOfType<Canvas>()!;
        // Inactive objects are counted too. BuildHud makes 41 rect transforms including the
        // root's, three of them on the deactivated "disable" icons; without those the count would
        // be 38 and the check below would throw.
        ElementCount = canvas.GetComponentsInChildren<RectTransform>(true).Length;
        LabelCount = canvas.GetComponentsInChildren<Label>(true).Length;
        if (ElementCount < 40 || LabelCount < 15) throw new InvalidOperationException($"HUD has {ElementCount} objects, {LabelCount} labels");
    }

    [Benchmark(Baseline = true)]
    public void FrameNothingChanging() => m_Host!.Step();

    [Benchmark]
    public void FrameOneLabelChanging()
    {
        // Index 63 is followed by 64 & 63 = 0. The mask also keeps the index within 0 to 63 should
        // the counter overflow to negative values, where % could give a negative index.
        m_Gold!.text = m_Texts[m_Next++ & 63];
        m_Host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    private void BuildHud()
    {
        new GameObject("events").AddComponent<UIInputDispatcher>();
        var root = new GameObject("hud");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        // Twice the host's window on both sides, so the 9:16 shape matches; the positions and
        // sizes below are written for this resolution.
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        var safe = RectTransform.Create("safe", root.transform).Stretch();
        safe.gameObject.AddComponent<SafeArea>();

        // top bar: level and gold
        var top = Panel(safe.transform, "top", new(.5f, 1), new(0, -20), new(1040, 140), new Color(0, 0, 0, 0.35f));
        Text(top.transform, "level", new(.5f, .5f), new(-300, 0), new(400, 100), "LEVEL 12", 60, true);
        m_Gold = Text(top.transform, "gold", new(.5f, .5f), new(280, 0), new(420, 100), "1,250 <sprite=\"coin\" index=0>", 56, true);
        Icon(top.transform, "coinIcon", new(.5f, .5f), new(470, 0), new(80, 80), Sprite.Coin());

        // power bar
        var bar = Panel(safe.transform, "powerBar", new(.5f, .5f), new(0, 300), new(800, 60), new Color(0.1f, 0.1f, 0.15f, 0.8f));
        var fill = Icon(bar.transform, "fill", new(.5f, .5f), Vector2.Zero, new(780, 44), Sprite.Bar());
        var fillImage = fill.GetComponent<Image>()!;
        fillImage.type = ImageType.Filled;
        fillImage.fillAmount = 0.6f;
        Icon(bar.transform, "pointer", new(.5f, 1), new(80, 40), new(50, 60), Sprite.Arrow());
        Text(bar.transform, "damage", new(.5f, .5f), new(0, 90), new(300, 80), "<b>240</b>", 64, false);
        Text(bar.transform, "word", new(.5f, .5f), new(0, 180), new(500, 90), "<color=#FFD54A>Awesome</color>", 72, true);

        // three upgrade buttons
        for (var i = 0; i < 3; i++)
        {
            // The x offsets are -340, 0 and 340; at 300 wide, that leaves 40 between neighbours.
            var b = Panel(safe.transform, "upgrade" + i, new(.5f, 0), new(-340 + i * 340, 260), new(300, 300), new Color(0.15f, 0.35f, 0.7f));
            // Panel sets only a colour, so the sprite is put on the image it has already added.
            b.GetComponent<Image>()!.sprite = Sprite.RoundedPanel(36);
            b.gameObject.AddComponent<Button>();
            Text(b.transform, "level", new(.5f, 1), new(0, -50), new(280, 60), "LEVEL " + (3 + i), 44, true);
            Text(b.transform, "price", new(.5f, 0), new(0, 50), new(280, 60), "150 <sprite=\"coin\" index=0>", 48, false);
            Text(b.transform, "add", new(.5f, .5f), Vector2.Zero, new(280, 60), "+" + (10 + i), 52, true);
            Icon(b.transform, "hint", new(1, 1), new(-20, -20), new(40, 40), Sprite.Circle());
            Icon(b.transform, "ads", new(0, 1), new(20, -20), new(50, 40), Sprite.RoundedPanel(8));
            var disable = Icon(b.transform, "disable", new(.5f, .5f), Vector2.Zero, new(300, 300), Sprite.RoundedPanel(36));
            disable.gameObject.SetActive(false);
        }

        // start prompt, tap to shoot, banner strip, a ring spinner and the crown
        var start = Panel(safe.transform, "start", new(.5f, .5f), new(0, -200), new(600, 160), new Color(1, 0.6f, 0.1f));
        start.GetComponent<Image>()!.sprite = Sprite.RoundedPanel(80);
        Text(start.transform, "caption", new(.5f, .5f), Vector2.Zero, new(560, 140), "TAP TO PLAY", 72, true);
        Text(safe.transform, "tapToShoot", new(.5f, .5f), new(0, -500), new(800, 100), "TAP TO SHOOT", 64, true);
        Panel(safe.transform, "bannerStrip", new(.5f, 0), new(0, 50), new(1080, 100), new Color(1, 1, 1, 0.9f));
        Icon(safe.transform, "spinner", new(.5f, .5f), new(0, 600), new(120, 120), Sprite.Ring(0.2f, 270));
        Icon(safe.transform, "crown", new(.5f, .5f), new(0, 750), new(200, 160), Sprite.Crown());
        // The lines sit at -650, -710 and -770: 60 apart and 50 high, so they don't overlap.
        for (var i = 0; i < 3; i++) Text(safe.transform, "hint" + i, new(.5f, .5f), new(0, -650 - i * 60), new(900, 50), "Drag to aim, lift to fire", 36, false);
    }

    private static RectTransform Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, pos, size);
        rt.gameObject.AddComponent<Image>().color = color;
        return rt;
    }

    private static RectTransform Icon(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Sprite sprite)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, pos, size);
        rt.gameObject.AddComponent<Image>().sprite = sprite;
        return rt;
    }

    /// <summary>
    /// Returns the label, not its rect transform as Panel and Icon do, so BuildHud can keep the
    /// gold one for later text changes.
    /// </summary>
    private static Label Text(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, bool bold)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, pos, size);
        var l = rt.gameObject.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.bold = bold;
        return l;
    }
}
