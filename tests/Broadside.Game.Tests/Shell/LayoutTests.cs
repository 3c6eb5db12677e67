/*
 * Measures the HUD of the real scene by converting controls to window pixels and comparing the
 * rectangles. ScreenRect converts, Named finds a control by its object name, and AssertApart
 * checks that a set is visible, inside the window and free of overlap. The sized test walks one
 * scene from the start screen through aiming to the settings panel, and each stage relies on the
 * state the previous keys and taps left. The other test resizes a running window and expects both
 * layout and camera to follow.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>
/// The HUD at every window shape the game allows, headless: on the start screen and in the aiming
/// phase no two controls overlap and each lies inside the window; wide windows get a centred column.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// The sizes fall on both sides of the 1080 to 1920 design ratio: 540 x 960 matches it exactly,
    /// 400 x 900 is narrower, and 800 x 800 already counts as wide.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 540, 960 }, { 1080, 1920 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 },
        { Screen.MinimumWidth, Screen.MinimumHeight }, { 800, 800 }, { 400, 900 },
    };

    /// <summary>The window rectangle (pixels from the bottom-left) of a UI object.</summary>
    public static Rect ScreenRect(Component c)
    {
        var rt = c.GetComponent<RectTransform>()!;
        var r = rt.rect;
        // Two opposite corners are enough as long as controls are not tilted; Min and Max keep the
        // rectangle valid if a negative scale swaps them.
        var a = c.transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        var b = c.transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        return Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    private static void AssertApart(IEnumerable<(string name, Component c)> controls, string screen)
    {
        // Hidden controls drop out here without a word. The count below keeps a screen that shows
        // almost nothing from passing.
        var shown = controls.Where(x => x.c != null && x.c.gameObject.activeInHierarchy).Select(x => (x.name, r: ScreenRect(x.c))).ToList();
        Assert.True(shown.Count >= 4, $"{screen}: only {shown.Count} controls shown");
        // Half a pixel of slack on each side: the allowed area runs from -0.5 to width + 0.5, and
        // likewise in height.
        var window = new Rect(-0.5f, -0.5f, Screen.width + 1, Screen.height + 1);
        foreach (var (name, r) in shown)
            Assert.True(r.xMin >= window.xMin && r.yMin >= window.yMin && r.xMax <= window.xMax && r.yMax <= window.yMax,
                $"{screen} at {Screen.width}x{Screen.height}: {name} {r} leaves the window");
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
                Assert.False(shown[i].r.Overlaps(shown[j].r),
                    $"{screen} at {Screen.width}x{Screen.height}: {shown[i].name} {shown[i].r} overlaps {shown[j].name} {shown[j].r}");
    }

    /// <summary>
    /// Searches inactive children too. First throws when the name is missing, so renaming an object
    /// in the scene fails the test instead of skipping the control.
    /// </summary>
    private static Component Named(Component root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).First(t => t.gameObject.name == name);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_two_HUD_controls_overlap_and_none_leaves_the_window(int width, int height)
    {
        using var s = new ShellScene(width: width, height: height);
        s.ToStart();
        var ui = ShellScene.UI;
        var start = ui.btnStartPlay!;
        // For level and gold the parent of the text is measured, so the whole pill counts and not
        // just its letters.
        AssertApart(new (string, Component)[]
        {
            ("level", ui.textLevel!.transform.parent!.GetComponent<RectTransform>()!),
            ("gold", ui.textGold!.transform.parent!.GetComponent<RectTransform>()!),
            ("gear", s.Shell.settingsButton!),
            ("title", Named(start, "Title")),
            ("subtitle", Named(start, "Subtitle")),
            ("start", Named(start, "BtnStartPlay")),
        }, "start screen");

        s.Key(KeyCode.Space);
        s.Until(() => s.Aim.CanAim, 20, "aiming");
        s.Host.StepFrames(2);
        AssertApart(new (string, Component)[]
        {
            ("level", ui.textLevel!.transform.parent!.GetComponent<RectTransform>()!),
            ("gold", ui.textGold!.transform.parent!.GetComponent<RectTransform>()!),
            ("pause", s.Shell.pauseButton!),
            ("prompt", Named(ui.tapToShoot!.transform, "Prompt")),
            ("gauge", Named(ui.powerBar!, "Frame")),
            ("damage", Named(ui.powerBar!, "DamageBadge")),
            ("attack", ui.upgradeAttack!),
            ("health", ui.upgradeHP!),
            ("double", ui.doubleShot!),
        }, "aiming");

        // a wide window keeps the design's column, centred and as tall as the window
        var column = ScreenRect(Named(ui.canvasScaler!, "Safe"));
        // Compares width / height with 1080 / 1920 in whole numbers, so the exact design ratio
        // (540 x 960, both products 1036800) surely takes the else branch. At 1280 x 720 the
        // column is 720 * 1080 / 1920 = 405 pixels wide, centred on 640.
        if (width * 1920 > height * 1080)
        {
            Assert.Equal(height * 1080f / 1920f, column.width, 0.6f);
            Assert.Equal(width / 2f, column.center.X, 0.6f);
        }
        else Assert.Equal(width, column.width, 0.6f);

        // the shell's panels fit too
        s.Key(KeyCode.Escape);
        // Item 1 of the pause panel opens the settings, and it can be tapped only because Escape
        // has just brought that panel up.
        s.Tap(s.Shell.pausePanel!.items[1].button!);
        var panel = ScreenRect(s.Shell.settingsPanel!);
        Assert.True(panel.xMin >= 0 && panel.yMin >= 0 && panel.xMax <= width + 0.5f && panel.yMax <= height + 0.5f, $"settings {panel} at {width}x{height}");
    }

    [Fact]
    public void The_layout_follows_a_live_resize()
    {
        using var s = new ShellScene();
        s.ToStart();
        var level = ShellScene.UI.textLevel!.transform.parent!.GetComponent<RectTransform>()!;
        var before = ScreenRect(level);
        s.Host.Resize(1600, 900);
        s.Host.Step();
        var after = ScreenRect(level);
        Assert.NotEqual(before, after);
        // The column's left edge is (1600 - 506.25) / 2, about 546.9, less one pixel of tolerance.
        Assert.True(after.xMin > (1600 - 900 * 1080f / 1920f) / 2f - 1, "the level pill sits in the centred column");
        var cam = Pool.Get<GamePlayGroup>().mainCamera!.component!;
        // The field of view depends on the window's aspect, so a resize that reached only the HUD
        // would fail here.
        Assert.Equal(CameraData.FieldOfViewForAspect(1600f / 900f), cam.fieldOfView, 3);
    }
}
