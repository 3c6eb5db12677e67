/*
 * Drives the developer menu the way a user does and checks what its commands do to the game.
 * MenuFixture supplies the menu, a headless host to step frames and the captured log; Probe gives
 * access to player data and game switches and keeps a journal of the events sent. Most tests
 * search for a caption, type or press, then read the state back, while a few call an entry's
 * action directly. Captions double as lookup keys, so a command that renames itself must be found
 * under its new caption afterwards. The later classes cover the variant drop-down and the drawn
 * layout.
 */
using Broadside.Engine;
using Broadside.Modules;

namespace Broadside.Tests.Game;

public class CheatCommandsTests
{
    /// <summary>
    /// Sets the open state directly, so no test here has to enter the password. The caller owns the
    /// fixture and must dispose it.
    /// </summary>
    private static MenuFixture OpenMenu()
    {
        var f = new MenuFixture();
        f.Menu.SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        return f;
    }

    /// <summary>Finds a command with the search, types into its input and presses its button, all through the menu.</summary>
    private static void RunInput(MenuFixture f, string caption, string typed)
    {
        // The search narrows the list so that the entry can be on screen, and the step below draws
        // a frame before TextRect looks for the input's text. That text is the current default,
        // which is how the field is located.
        f.Search(caption);
        var entry = f.Menu.GetCheatCodeParam(caption)!;
        f.Host.Step();
        var field = f.TextRect(entry.inputParams[0].text);
        Assert.True(field.HasValue, $"the input of '{caption}' is not on screen");
        // the text sits inside the field; the field spans the row height around it
        f.Fill(field!.Value, typed);
        // Proves that the typed text replaced the default instead of being appended to it.
        Assert.Equal(typed, entry.inputParams[0].text);
        f.Press(caption);
    }

    [Fact]
    public void The_commands_are_registered_in_order_with_their_defaults()
    {
        using var f = OpenMenu();
        // Other entries may stand before the reset command, so the check starts at its position
        // and compares the 17 captions from there. They are spelled out, so a reworded or moved
        // command fails the test.
        var captions = f.Menu.entries.Select(e => e.buttonText).ToList();
        var start = captions.IndexOf(CheatCodeController.RESET_PLAYER_DATA);
        Assert.Equal(new[]
        {
            "RESET Player Data!!!!!", "Set Level", "Add Gold", "Toggle Water", "Toggle Island", "Toggle Random Skybox",
            "Toggle Power Text", "Toggle Multi Ship", "Scale camera tween", "Scale bullet tween", "Scale ship info tween",
            "Scale ship sink time", "Scale coin tween", "Scale delay after Ship Info", "Damage coef", "Enemy reload time",
            "Toggle enemy reload False",
        }, captions.Skip(start).Take(17));
        Assert.Equal("20", f.Menu.GetCheatCodeParam("Set Level")!.inputParams[0].text);
        Assert.Equal("1000", f.Menu.GetCheatCodeParam("Add Gold")!.inputParams[0].text);
        Assert.Equal("5", f.Menu.GetCheatCodeParam("Damage coef")!.inputParams[0].text);
        Assert.Equal("3", f.Menu.GetCheatCodeParam("Enemy reload time")!.inputParams[0].text);
        Assert.Equal("2", f.Menu.GetCheatCodeParam(CheatCode.TIME_SCALE)!.inputParams[0].text);
    }

    [Fact]
    public void Set_Level_through_the_menu_completes_running_tweens_and_restarts_the_level()
    {
        using var f = OpenMenu();
        var completed = false;
        var value = 0f;
        // Thirty seconds is far longer than the few frames this test runs, so the tween can reach
        // 1 and call OnComplete only if the command completes it.
        Tweens.To(() => value, v => value = v, 1f, 30f).OnComplete(() => completed = true);
        RunInput(f, "Set Level", "7");
        Assert.Equal(7, Probe.Access.PlayerData.levelGame);
        Assert.True(completed);
        Assert.Equal(1f, value);
        Assert.Contains("probe:" + EventList.GamePlay.CHEAT_RESET_LEVEL, Probe.Journal);
    }

    [Theory]
    [InlineData("0", "the level must be 1 or more")]
    [InlineData("-3", "the level must be 1 or more")]
    [InlineData("seven", "is not a whole number")]
    [InlineData("7.5", "is not a whole number")]
    public void Set_Level_refuses_what_is_no_level_and_the_menu_stays_usable(string typed, string error)
    {
        using var f = OpenMenu();
        // Starting from 4 makes a wrong write visible, whether it stores the refused number or
        // falls back to level 1.
        Probe.Access.PlayerData.levelGame = 4;
        RunInput(f, "Set Level", typed);
        Assert.Equal(4, Probe.Access.PlayerData.levelGame);
        Assert.DoesNotContain("probe:" + EventList.GamePlay.CHEAT_RESET_LEVEL, Probe.Journal);
        Assert.Contains(f.Log.Errors, e => e.Message.Contains(error));
        // refused on screen too, not only in the log
        Assert.Contains(error, f.Menu.message);
        f.Host.Step();
        Assert.NotNull(f.TextRect(f.Menu.message));
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, f.Menu.showCheatCodeState);

        // Ending at exactly 10 also shows that the refused command left no gold behind.
        RunInput(f, "Add Gold", "10"); // the next command still works
        Assert.Equal(10, Probe.Access.PlayerData.gold.IntValue());
    }

    /// <summary>
    /// Taking 5000 from 3000 stops at 0 instead of going negative. UPDATE_GOLD is expected only
    /// when the amount changes, so the refused 1e3 must stay silent.
    /// </summary>
    [Theory]
    [InlineData(3000, "-5000", 0)]
    [InlineData(3000, "250", 3250)]
    [InlineData(3000, "1e3", 3000)] // not a whole number: nothing changes
    public void Add_Gold_through_the_menu(float gold, string typed, int expected)
    {
        using var f = OpenMenu();
        Probe.Access.PlayerData.gold.floatValue = gold;
        RunInput(f, "Add Gold", typed);
        Assert.Equal(expected, Probe.Access.PlayerData.gold.IntValue());
        Assert.Equal(expected != gold, Probe.Journal.Contains("probe:" + EventList.GamePlay.UPDATE_GOLD));
    }

    /// <summary>
    /// The power text starts on, so its first press turns it off and the second press has to use
    /// the new caption. The enemy reload starts off and keeps the word Toggle in its caption,
    /// unlike the others.
    /// </summary>
    [Fact]
    public void Toggles_flip_their_switch_and_write_it_into_their_caption()
    {
        using var f = OpenMenu();
        var game = Probe.Access.Game;
        f.Search("power text");
        f.Press("Toggle Power Text");
        Assert.False(game.isPowerText);
        Assert.NotNull(f.Menu.GetCheatCodeParam("Power Text: False"));
        f.Search("power text");
        f.Press("Power Text: False");
        Assert.True(game.isPowerText);
        Assert.NotNull(f.Menu.GetCheatCodeParam("Power Text: True"));

        f.Search("enemy reload");
        f.Press("Toggle enemy reload False");
        Assert.True(game.isUseEnemyReload);
        Assert.NotNull(f.Menu.GetCheatCodeParam("Toggle enemy reload True"));

        // These two run through their action without the menu. Each read is a function, so the
        // switch is looked up after the action and not when the list is built.
        foreach (var (caption, renamed, read) in new (string, string, Func<bool>)[]
                 {
                     ("Toggle Random Skybox", "Random Skybox: True", () => game.isRandomSkybox),
                     ("Toggle Multi Ship", "Multi Ship: True", () => game.isHaveMultiShip),
                 })
        {
            var entry = f.Menu.GetCheatCodeParam(caption)!;
            entry.action!(entry);
            Assert.True(read());
            Assert.Equal(renamed, entry.buttonText);
        }
    }

    [Fact]
    public void Tuning_inputs_set_their_value_and_refuse_what_would_break_the_timings()
    {
        using var f = OpenMenu();
        var config = new GameConfig();
        // The config has to be in the pool before the commands run, because they are expected to
        // change this very instance.
        Pool.Set(config);
        var tween = config.designTweenScale;

        RunInput(f, "Scale ship sink time", "1.25");
        Assert.Equal(1.25f, tween.shipSink);
        RunInput(f, "Scale ship sink time", "0"); // a zero factor would make sinking infinitely fast
        Assert.Equal(1.25f, tween.shipSink);
        // Zero is allowed here, unlike for the sink time: a delay of nothing is still a valid
        // delay.
        RunInput(f, "Scale delay after Ship Info", "0");
        Assert.Equal(0f, tween.delayAfterShipInfo);
        RunInput(f, "Damage coef", "x");
        Assert.Equal(5f, Probe.Access.Game.damageCoef);
        RunInput(f, "Damage coef", "7.5");
        Assert.Equal(7.5f, Probe.Access.Game.damageCoef);
        // One error for the zero sink time and one for the x; the accepted inputs log none.
        Assert.Equal(2, f.Log.Errors.Count());
    }

    [Fact]
    public void Reset_Player_Data_erases_the_store_quits_and_stops_the_quit_time_save()
    {
        using var f = OpenMenu();
        Prefs.SetInt("something", 3);
        // Saving first puts the key on disk. Without it, the reload at the end would find nothing
        // even if the reset had cleared only the memory.
        Prefs.Save();
        f.Search("RESET");
        f.Press(CheatCodeController.RESET_PLAYER_DATA);
        Assert.False(Prefs.HasKey("something"));
        Assert.True(DataController.IsSaveSkipped);
        Assert.True(Application.quitRequested);
        // the erased store is what is on disk
        Prefs.UseDirectory(Prefs.Directory!);
        Assert.False(Prefs.HasKey("something"));
    }

    [Fact]
    public void Built_in_time_scale_and_log_switch()
    {
        using var f = OpenMenu();
        RunInput(f, CheatCode.TIME_SCALE, "0.5");
        Assert.Equal(0.5f, Time.timeScale);
        // Text that is no number is refused and leaves the scale at 0.5, rather than resetting it
        // to a default.
        RunInput(f, CheatCode.TIME_SCALE, "fast");
        Assert.Equal(0.5f, Time.timeScale);

        // Starting from Warning gives the first call something to change: it lowers the filter to
        // Log and stores 1, and the second call restores Warning and stores 0.
        Broadside.Engine.Log.filterLogType = LogType.Warning;
        var entry = f.Menu.GetCheatCodeParam(CheatCode.TOGGLE_DEBUG_LOG)!;
        entry.action!(entry);
        Assert.Equal(LogType.Log, Broadside.Engine.Log.filterLogType);
        Assert.Equal("Debug Log: enabled", entry.buttonText);
        Assert.Equal(1, Prefs.GetInt(ModuleController.LOG_ENABLED_KEY));
        entry.action(entry);
        Assert.Equal(LogType.Warning, Broadside.Engine.Log.filterLogType);
        Assert.Equal("Debug Log: disabled", entry.buttonText);
        Assert.Equal(0, Prefs.GetInt(ModuleController.LOG_ENABLED_KEY));
    }
}

/// <summary>
/// Covers an entry with a drop-down, where choosing an option must reach the live config, the
/// stored preference and the event bus together.
/// </summary>
public class AbVariantMenuTests
{
    [Fact]
    public void Choosing_a_variant_in_the_drop_down_applies_stores_and_announces_it()
    {
        // The controller is created inside the fixture's callback because it must hang under the
        // bus that the fixture builds; ab is set by the time the constructor returns.
        ABTestController ab = null!;
        using var f = new MenuFixture(bus => ab = Scenes.Child("ABTestController", bus).AddComponent<ABTestController>());
        var config = new GameConfig();
        Pool.Set(config);
        // A variant is its position in the list, counted from 0, so Fast Multi is 3. It combines
        // both changes: the V1 tween scales and several ships.
        var test = new ABTestConfig { KeyName = "AB_20200514", IsActive = true, ListEventsAB = new[] { "Normal", "Multi", "Fast", "Fast Multi" } };
        ab.ApplyTests(new[] { test }, null);
        ab.AddVariantMenu();
        // Clearing the journal after the setup ensures that a RESET_CONFIG found later comes from
        // the choice in the menu and not from ApplyTests.
        Probe.Journal.Clear();

        f.Menu.SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        f.Search("AB_");
        f.Press("Normal");          // opens the options
        f.Press("Fast Multi");      // chooses variant 3
        Assert.Equal(3, ab.LiveValue);
        Assert.Same(config.designTweenScaleV1, config.designTweenScale);
        Assert.True(Probe.Access.Game.isHaveMultiShip);
        Assert.Equal(3, Prefs.GetInt("AB_20200514"));
        Assert.Contains("probe:" + EventList.GamePlay.RESET_CONFIG, Probe.Journal);
        Assert.Equal("Fast Multi", f.Menu.GetCheatCodeParam("AB_20200514")!.dropdownParam.selected);
    }
}

/// <summary>
/// Reads the GUI draw list instead of pixels, so text position and wrapping can be checked without
/// a window.
/// </summary>
public class MenuLayoutTests
{
    [Fact]
    public void Every_caption_is_drawn_whole_inside_the_screen_and_a_long_one_wraps()
    {
        using var f = new MenuFixture();
        f.Menu.SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        const string longCaption = "Download DATA (failed: Error downloading: the address answered with a web page, not a sheet: check the link)";
        f.Menu.AddCheatCodeButton(longCaption, null);
        f.Menu.AddCheatCodeButtonWithInput("A rather long caption for an input entry", null, new InputParam(1), new InputParam(2, "b"));
        f.Host.StepFrames(2);

        var right = W * 0.95f; // the list's scrollbar
        // Gathers every word that was really drawn. A caption wrapped between words still yields
        // all of them, while one cut inside a word leaves that word missing.
        var words = new HashSet<string>();
        foreach (var c in UiSystem.GuiDrawList.Commands)
        {
            if (c.kind != UiDrawKind.Text || c.text == null) continue;
            Assert.True(c.rect.x >= 0 && c.rect.xMax <= right + 0.5f, $"'{c.text}' runs off the screen: {c.rect}");
            foreach (var w in c.text.Split(' ', StringSplitOptions.RemoveEmptyEntries)) words.Add(w);
        }
        // Checks the first dozen entries and the long one word by word. The long caption must then
        // not be found as a single text, which shows that it was split over lines.
        foreach (var entry in f.Menu.entries.Take(12).Append(f.Menu.GetCheatCodeParam(longCaption)!))
        foreach (var w in entry.buttonText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains(w, words);
        // the long caption is wrapped over lines, none cut
        Assert.Null(f.TextRect(longCaption));
    }

    [Theory]
    [InlineData(1080, 1920, 40)] // a phone's portrait screen: width / 27
    [InlineData(540, 960, 20)]
    [InlineData(1280, 720, 15)]  // a landscape window: the portrait column's width, 720 × 9 / 16, / 27
    public void The_menu_font_follows_the_portrait_width(int width, int height, int font)
    {
        using var host = new HeadlessHost(width, height);
        // Buttons scale with the font, 10 sizes wide and 2 high: a font of 40 gives 400 × 80 and a
        // font of 15 gives 150 × 30.
        Assert.Equal(font, CheatCode.FontSize);
        Assert.Equal(new System.Numerics.Vector2(10 * font, 2 * font), CheatCode.ButtonSize);
    }

    private const int W = MenuFixture.W;
}
