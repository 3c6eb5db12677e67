/*
 * Drives the developer menu with simulated taps, keys and wheel turns on a headless screen, then
 * checks its state, its entries and the text it drew. Each test builds its own MenuFixture, whose
 * helpers queue input and step frames, so a state is asserted only after the frames that handle
 * it. TapInput measures from the bottom left, Tap from the top left. Tests about the entries call
 * SetCheatCodeState directly and so skip the gesture and the password. Positions come from the
 * draw list of the last frame, so a control must have been drawn before it can be pressed.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Modules;

namespace Broadside.Tests.Game;

public class CheatMenuTests
{
    private const int W = MenuFixture.W, H = MenuFixture.H;

    [Fact]
    public void Eight_corner_taps_open_the_prompt_and_a_tap_elsewhere_restarts_the_count()
    {
        using var f = new MenuFixture();
        // Each of these taps lands at (10, 10), inside the lower left zone, and seven are one
        // short of opening the prompt.
        f.CornerTaps(7);
        Assert.Equal(ShowCheatCodeState.Hide, f.Menu.showCheatCodeState);
        // (270, 480) lies in no corner zone, so the count falls from 7 to 0 rather than staying
        // where it was.
        f.TapInput(W / 2f, H / 2f); // the middle
        Assert.Equal(0, f.Menu.testIndex);
        // Had the count survived the middle tap, this one would be the eighth and would open the
        // prompt.
        f.CornerTaps(1);
        Assert.Equal(ShowCheatCodeState.Hide, f.Menu.showCheatCodeState);

        // the three corners in any mix count
        f.TapInput(W - 5, H - 5);
        f.TapInput(5, H - 5);
        // The count stands at 3 here, one from the lower left and two from the upper corners. Four
        // more make 7, and the tap after them is the eighth.
        f.CornerTaps(4);
        Assert.Equal(ShowCheatCodeState.Hide, f.Menu.showCheatCodeState);
        f.TapInput(5, 5);
        Assert.Equal(ShowCheatCodeState.ShowPasswordInput, f.Menu.showCheatCodeState);
    }

    /// <summary>
    /// Input points run upwards from the bottom left. On the 540 × 960 screen the bounds are x =
    /// 108 and 432, y = 192 and 768. A point on a bound is outside, so (108, 10) does not count
    /// while (107, 10) does.
    /// </summary>
    [Theory]
    [InlineData(W * 0.2f, 10, false)]       // exactly on 0.2 W
    [InlineData(W * 0.2f - 1, 10, true)]
    [InlineData(10, H * 0.2f, false)]       // exactly on 0.2 H
    [InlineData(10, H * 0.8f, false)]       // exactly on 0.8 H
    [InlineData(10, H * 0.8f + 1, true)]
    [InlineData(W * 0.8f, H - 5, false)]    // exactly on 0.8 W
    [InlineData(W * 0.8f + 1, H - 5, true)]
    [InlineData(W * 0.8f + 1, H * 0.8f, false)]
    [InlineData(W - 5, 5, false)]           // the bottom-right corner is no zone
    public void Corner_zones_have_strict_bounds(float x, float y, bool counts)
    {
        // The rule is checked alone first, then through the running menu, where the same point
        // must move the tap count from 0 to 1 or leave it at 0.
        Assert.Equal(counts, CheatCode.IsCornerTap(new Vector2(x, y), W, H));
        using var f = new MenuFixture();
        f.TapInput(x, y);
        Assert.Equal(counts ? 1 : 0, f.Menu.testIndex);
    }

    [Fact]
    public void The_password_is_accepted_trimmed_and_in_upper_case_and_three_taps_reopen_afterwards()
    {
        using var f = new MenuFixture();
        var opened = 0;
        var closed = 0;
        f.Menu.onCheatCodeOpen.Add(() => opened++);
        f.Menu.onCheatCodeClose.Add(() => closed++);

        // Nothing presses Send afterwards: the menu opens in the frame that takes the typed text.
        f.Unlock("  " + f.Password.ToUpperInvariant() + " ");
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, f.Menu.showCheatCodeState);
        Assert.True(f.Menu.haveInputPassword);
        Assert.Equal(1, opened); // the prompt opened it; the menu after it is no new opening
        // the typed characters were shown masked, never in the clear
        foreach (var c in UiSystem.GuiDrawList.Commands)
            Assert.False(c.kind == UiDrawKind.Text && c.color.a > 0 && c.text != null && c.text.Contains(f.Password.ToUpperInvariant()));

        f.Press("Close");
        Assert.Equal(ShowCheatCodeState.Hide, f.Menu.showCheatCodeState);
        Assert.Equal(1, closed);
        // The accepted password outlives the closing, so three taps now lead straight to the menu,
        // with no prompt between.
        f.CornerTaps(3);
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, f.Menu.showCheatCodeState);
    }

    [Fact]
    public void A_wrong_password_keeps_the_menu_locked_and_Send_or_the_lower_part_dismiss_the_prompt()
    {
        using var f = new MenuFixture();
        f.Unlock("qzv90817");
        Assert.Equal(ShowCheatCodeState.ShowPasswordInput, f.Menu.showCheatCodeState);
        // With the wrong text still in the field, Send only hides the prompt and unlocks nothing.
        f.Press("Send");
        Assert.Equal(ShowCheatCodeState.Hide, f.Menu.showCheatCodeState);
        Assert.False(f.Menu.haveInputPassword);

        f.CornerTaps(3); // not unlocked: three taps are not enough
        Assert.Equal(ShowCheatCodeState.Hide, f.Menu.showCheatCodeState);
        // Three earlier taps and these five add up to the eight that open the prompt, so hiding it
        // again needs no fresh start of the count.
        f.CornerTaps(5);
        Assert.Equal(ShowCheatCodeState.ShowPasswordInput, f.Menu.showCheatCodeState);
        // In GUI pixels this is y = 576 of 960, measured from the top and so below the middle of
        // the screen.
        f.Tap(W / 2f, H * 0.6f);
        Assert.Equal(ShowCheatCodeState.Hide, f.Menu.showCheatCodeState);
    }

    [Fact]
    public void The_keys_open_a_prompt_ready_for_typing_and_close_it_again()
    {
        using var f = new MenuFixture();
        // The backquote opens the prompt; the character it types in the same frame is not taken.
        f.Input.PressKey(KeyCode.BackQuote, "`");
        f.Host.Step();
        Assert.Equal(ShowCheatCodeState.ShowPasswordInput, f.Menu.showCheatCodeState);
        // The focus is set without a click, which lets the text typed next reach the field.
        Assert.True(GUI.hasKeyboardFocus);
        f.Type("abc");
        f.Host.Step();
        // Three asterisks stand for the three letters, with or without a bar after them. Had the
        // backquote been taken as well, there would be four.
        Assert.NotNull(f.TextRect("***") ?? f.TextRect("***|"));
        f.Input.PressKey(KeyCode.Escape);
        f.Host.Step();
        Assert.Equal(ShowCheatCodeState.Hide, f.Menu.showCheatCodeState);

        // Typed without a click, the password opens the menu; F12 closes it and opens it again.
        f.Input.PressKey(KeyCode.F12);
        f.Host.Step();
        f.Type(f.Password);
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, f.Menu.showCheatCodeState);
        f.Input.PressKey(KeyCode.F12);
        f.Host.Step();
        Assert.Equal(ShowCheatCodeState.Hide, f.Menu.showCheatCodeState);
        // Since the password was accepted before, the key now brings back the menu itself and not
        // the prompt.
        f.Input.PressKey(KeyCode.F12);
        f.Host.Step();
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, f.Menu.showCheatCodeState);
    }

    [Fact]
    public void In_the_development_build_three_taps_open_the_menu_without_a_password()
    {
        using var f = new MenuFixture();
        // This must follow the fixture, whose constructor sets the flag to false.
        Application.isEditor = true;
        f.CornerTaps(3);
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, f.Menu.showCheatCodeState);
    }

    [Fact]
    public void Search_filters_case_insensitively_and_finds_renamed_entries()
    {
        using var f = new MenuFixture();
        f.Menu.SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        // The mixed case matches both captions that hold the word, while the debug log entry drops
        // out of the drawn list.
        f.Search("sHoW");
        Assert.NotNull(f.TextRect(CheatCode.SHOW_REPORTER));
        Assert.NotNull(f.TextRect(CheatCode.SHOW_FPS));
        Assert.Null(f.TextRect(CheatCode.TOGGLE_DEBUG_LOG));

        f.Press(CheatCode.SHOW_FPS); // a toggle renames its entry
        Assert.NotNull(f.Menu.GetCheatCodeParam(CheatCode.HIDE_FPS));
        Assert.Null(f.Menu.GetCheatCodeParam(CheatCode.SHOW_FPS));
        Assert.True(PlayerSettings.showFps); // the player's own setting, which the overlay follows
        // The filter compares with the present caption, so the toggled entry is found under its
        // new name.
        f.Search("hide fps");
        Assert.NotNull(f.TextRect(CheatCode.HIDE_FPS));
        f.Press(CheatCode.HIDE_FPS);
        Assert.False(PlayerSettings.showFps);

        // Search deletes what the field holds before typing, so an empty text clears the filter
        // and brings back all three kinds of entry checked here.
        f.Search("");
        Assert.NotNull(f.TextRect(CheatCode.SHOW_REPORTER));
        Assert.NotNull(f.TextRect(CheatCode.TOGGLE_DEBUG_LOG));
    }

    [Fact]
    public void Registering_a_caption_again_replaces_the_entry_and_moves_it_to_the_end()
    {
        using var f = new MenuFixture();
        var calls = new List<string>();
        f.Menu.AddCheatCodeButton("A", _ => calls.Add("first"));
        // An entry may be registered without an action.
        f.Menu.AddCheatCodeButton("B", null);
        f.Menu.AddCheatCodeButton("A", _ => calls.Add("second"));
        var captions = f.Menu.entries.Select(e => e.buttonText).ToList();
        // "A" was registered before "B" but now stands behind it: the second registration removed
        // the old entry and appended a new one.
        Assert.Equal(new[] { "B", "A" }, captions.TakeLast(2));
        Assert.Single(captions, c => c == "A");
        f.Menu.GetCheatCodeParam("A")!.action!(f.Menu.GetCheatCodeParam("A")!);
        Assert.Equal(new[] { "second" }, calls);
        f.Menu.RemoveCheatCodeButtonByName("A");
        Assert.Null(f.Menu.GetCheatCodeParam("A"));
        // the built-ins come first, in their order
        Assert.Equal(new[] { CheatCode.SHOW_REPORTER, CheatCode.SHOW_FPS, CheatCode.TOGGLE_DEBUG_LOG, CheatCode.TIME_SCALE },
            f.Menu.entries.Take(4).Select(e => e.buttonText));
    }

    [Fact]
    public void A_drop_down_with_twelve_options_shows_ten_and_scrolls_to_the_rest()
    {
        using var f = new MenuFixture();
        var chosen = new List<int>();
        var options = Enumerable.Range(0, 12).Select(i => "Variant " + i).ToList();
        // The last argument is the index of the option selected at first, here "Variant 1".
        f.Menu.AddCheatCodeButtonWithDropdown("AB", e => chosen.Add(e.dropdownParam.value), options, 1);
        f.Menu.SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        f.Search("AB");
        Assert.NotNull(f.TextRect("AB: "));
        f.Press("Variant 1"); // the drop-down button shows the selected option
        var drop = f.Menu.GetCheatCodeParam("AB")!.dropdownParam;
        Assert.True(drop.isShowOption);
        Assert.NotNull(f.TextRect("Close"));

        // The popup begins one button height below the top of the drop-down, and each option row
        // is 0.9 of a button height. Ten rows therefore make a window of 10 * h.
        var r = CheatCode.ButtonSize.Y;
        var h = 0.9f * r;
        var popupTop = drop.dropdownRect.y + r;
        var x = drop.dropdownRect.center.X;
        f.Host.Step();
        // Row i has its centre at (i + 0.5) * h, so rows 0 to 9 fall within the window and rows 10
        // and 11, at 10.5 * h and 11.5 * h, fall below it.
        var visible = options.Where(o => IsVisible(f, o, popupTop, 10 * h)).ToList();
        Assert.Equal(options.Take(10), visible);

        // a tap below the popup, where option 11 would be unclipped, chooses nothing
        f.Tap(x, popupTop + 11.5f * h);
        Assert.Empty(chosen);
        Assert.True(drop.isShowOption);

        // the wheel over the popup scrolls it to its end: the last option is in view and can be chosen
        f.Input.MoveTo(MenuFixture.P(x, popupTop + 5 * h)).Scroll(-10f);
        f.Host.StepFrames(3);
        // Twelve rows less the ten in view leave 2 * h to scroll, and the large wheel turn stops
        // at that end.
        Assert.Equal(2 * h, drop.scrollViewVector.Y, 3);
        Assert.True(IsVisible(f, "Variant 11", popupTop, 10 * h));
        // Scrolled by 2 * h, the point 9.5 * h down the popup is 11.5 * h down the list, the
        // middle of row 11.
        f.Tap(x, popupTop + 9.5f * h);
        Assert.Equal(new[] { 11 }, chosen);
        Assert.Equal(11, drop.value);
        Assert.False(drop.isShowOption);
        Assert.Equal("Variant 11", drop.selected);
    }

    /// <summary>
    /// Judges by the centre of the text against strict bounds. A text that was not drawn at all has
    /// no rectangle and counts as not visible.
    /// </summary>
    private static bool IsVisible(MenuFixture f, string text, float top, float height)
    {
        var rect = f.TextRect(text);
        return rect.HasValue && rect.Value.center.Y > top && rect.Value.center.Y < top + height;
    }

    [Fact]
    public void While_the_menu_is_open_a_click_does_not_reach_the_HUD()
    {
        using var f = new MenuFixture();
        var clicks = 0;
        var canvas = new GameObject("hud");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var rt = RectTransform.Create("button", canvas.transform);
        // Centred and as large as the screen, the button lies under every point tapped below, so a
        // click that got through would be counted.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(W, H);
        rt.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var dispatcher = new GameObject("events").AddComponent<UIInputDispatcher>();
        f.Host.Step();

        f.Tap(W / 2f, H / 2f);
        Assert.Equal(1, clicks); // the HUD works while the menu is hidden

        f.Menu.SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        // The menu keeps clicks from the HUD by disabling the dispatcher, and does so as soon as
        // the state is set, before any frame runs.
        Assert.False(dispatcher.enabled);
        f.Host.Step();
        f.Tap(W / 2f, H / 2f);
        f.Tap(W / 2f, 5);
        f.Tap(W - 5, H * 0.05f); // the dimmed strip beside the search field
        Assert.Equal(1, clicks);

        f.Press("Close");
        Assert.True(dispatcher.enabled);
        f.Host.Step();
        f.Tap(W / 2f, H / 2f);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_log_viewer_lists_the_log_in_severity_colours_and_closes()
    {
        using var f = new MenuFixture();
        // The filter is opened to the plain level so that the ordinary message is kept beside the
        // warning and the error.
        Broadside.Engine.Log.filterLogType = LogType.Log;
        Broadside.Engine.Log.Message("plain line");
        Broadside.Engine.Log.Warning("careful line");
        Broadside.Engine.Log.Error("broken line");
        f.Menu.SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        f.Press(CheatCode.SHOW_REPORTER);
        Assert.Equal(ShowCheatCodeState.Hide, f.Menu.showCheatCodeState);
        // The search includes inactive objects, so it does not depend on whether the viewer's
        // object is active.
        var viewer = f.Menu.GetComponentInChildren<LogViewer>(true)!;
        Assert.True(viewer.isOpen);

        f.Host.Step();
        // Matches the end of the drawn text, which allows for something before the message on the
        // line, and fails the test if no line matches.
        Color ColourOf(string message)
        {
            foreach (var c in UiSystem.GuiDrawList.Commands)
                if (c.kind == UiDrawKind.Text && c.text != null && c.text.EndsWith(message)) return c.color;
            throw new Xunit.Sdk.XunitException($"'{message}' is not shown");
        }
        Assert.Equal(LogViewer.MessageColor, ColourOf("plain line"));
        Assert.Equal(LogViewer.WarningColor, ColourOf("careful line"));
        Assert.Equal(LogViewer.ErrorColor, ColourOf("broken line"));

        f.Press("Close");
        Assert.False(viewer.isOpen);
    }

    [Fact]
    public void The_frame_rate_overlay_measures_frames_per_second_and_frame_time()
    {
        using var f = new MenuFixture();
        var overlay = f.Menu.GetComponentInChildren<FrameRateOverlay>(true)!;
        PlayerSettings.showFps = true;
        // Seventy frames of 0.02 s cover 1.4 s of game time, at 50 frames a second and 1000 / 50 =
        // 20 ms a frame.
        f.Host.StepFrames(70, 1f / 50f);
        Assert.Equal(50f, overlay.framesPerSecond, 1);
        Assert.Equal(20f, overlay.frameMilliseconds, 1);
        Assert.NotNull(f.TextRect(overlay.text));
    }
}
