/*
 * Checks the module that validates A/B tests, assigns a player to a variant and reads the variant
 * back. SetUp runs one configuration through the module; by default it makes a new module over the
 * same preferences, which stands for a restart of the game. The variant is stored under the test's
 * key and the app version under "Ver" plus that key. The names passed to the assignment callback
 * collect in m_Assigned, so a test can tell a new draw from a stored variant. xUnit creates the
 * class anew for each case, so the log and that list start empty.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class ABTestModuleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so the host exists before the log capture and the data
    /// module; Dispose releases the log first.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();
    private readonly PlayerPrefsModule m_Data = new(new JsonDotNetModule());
    private readonly List<string> m_Assigned = new();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    private static ABTestConfig Test(string key, string[] names, int[] ratios, bool active = true) => new()
    {
        KeyName = key,
        IsActive = active,
        ListEventsAB = names,
        ListRandomRatio = ratios,
    };

    /// <summary>
    /// Pass a module to add a second test to it; leave it out to start again from what the
    /// preferences hold.
    /// </summary>
    private AnalyticABTestModule SetUp(ABTestConfig config, bool isNewInstall = true, int version = 7, AnalyticABTestModule? module = null)
    {
        module ??= new AnalyticABTestModule(m_Data);
        module.SetUpTest(config, version, isNewInstall, m_Assigned.Add);
        return module;
    }

    /// <summary>
    /// Each row gives a test and the exact errors expected, in the order they are logged. It is the
    /// sum of the weights that counts: 2 and -2 fail just as 0 and 0 do.
    /// </summary>
    public static IEnumerable<object[]> InvalidTests() => new[]
    {
        new object[] { Test("", new[] { "a" }, new[] { 1 }), new[] { "AB Key name is empty" } },
        new object[] { Test("   ", new[] { "a" }, new[] { 1 }), new[] { "AB Key name is empty" } },
        new object[] { Test("k", new[] { "a", " " }, new[] { 1, 1 }), new[] { "AB event name is empty:k" } },
        new object[] { Test("k", new[] { "a", "b", "a" }, new[] { 1, 1, 1 }), new[] { "AB Duplicate event name:k" } },
        new object[] { Test("k", new[] { "a", "b" }, new[] { 1 }), new[] { "AB Event array and ratio array are not same size:k" } },
        new object[] { Test("k", new[] { "a" }, Array.Empty<int>()), new[] { "AB Event array and ratio array are not same size:k", "AB Sum ratio = 0:k" } },
        new object[] { Test("k", Array.Empty<string>(), Array.Empty<int>()), new[] { "AB Sum ratio = 0:k" } },
        new object[] { Test("k", new[] { "a", "b" }, new[] { 0, 0 }), new[] { "AB Sum ratio = 0:k" } },
        new object[] { Test("k", new[] { "a", "b" }, new[] { 2, -2 }), new[] { "AB Sum ratio = 0:k" } },
        // Checking goes on after the first problem.
        new object[] { Test("", new[] { "", "" }, new[] { 1 }), new[] { "AB Key name is empty", "AB event name is empty:", "AB event name is empty:", "AB Event array and ratio array are not same size:" } },
    };

    [Theory]
    [MemberData(nameof(InvalidTests))]
    public void An_invalid_test_is_reported_and_left_out(ABTestConfig config, string[] errors)
    {
        var module = SetUp(config);
        Assert.Equal(errors, m_Log.Errors.Select(e => e.Message));
        Assert.Null(module.GetConfig(config.KeyName));
        Assert.False(module.IsActive(config.KeyName));
        // A test that was left out is unknown to the module, so the caller's fallback comes back.
        Assert.Equal(-3, module.GetValue(config.KeyName, -3));
        Assert.Empty(m_Assigned);
        Assert.False(m_Data.HasKey(config.KeyName));
    }

    [Fact]
    public void Weights_decide_the_share_and_a_zero_weight_is_never_drawn_but_warned_about()
    {
        Broadside.Engine.Random.InitState(12345);
        var counts = new int[3];
        for (var i = 0; i < 4000; i++)
        {
            // Forgets the stored variant, or each later pass would read back the first draw
            // instead of making a new one.
            Prefs.DeleteAll();
            m_Log.Clear();
            var module = SetUp(Test("k", new[] { "a", "b", "c" }, new[] { 1, 0, 3 }));
            counts[module.GetValue("k", -1)]++;
        }
        Assert.Equal(0, counts[1]);
        // Weight 1 of 4 over 4000 draws gives about 1000 and weight 3 about 3000. The margin of
        // 150 is over five standard deviations, and the fixed seed makes the run repeatable.
        Assert.InRange(counts[0], 850, 1150); // a quarter
        Assert.InRange(counts[2], 2850, 3150);
        // The log is cleared in each pass, so this looks at the last set-up only. A single zero
        // weight warns but does not make the test invalid.
        Assert.True(m_Log.Contains(LogType.Warning, "AB ratio = 0: k,b (warning)"));
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void A_player_is_assigned_once_reported_once_and_keeps_the_variant()
    {
        var config = Test("k", new[] { "a", "b", "c" }, new[] { 1, 1, 1 });
        var first = SetUp(config, version: 7);
        var value = first.GetValue("k", -1);
        Assert.InRange(value, 0, 2);
        // The callback receives the name of the variant, while the preferences hold its index.
        Assert.Equal(new[] { config.ListEventsAB[value] }, m_Assigned);
        Assert.Equal(value, Prefs.GetInt("k", -1));
        Assert.Equal(7, Prefs.GetInt("Verk", -1));
        Assert.True(m_Log.Contains("AB Test: k"));
        Assert.True(m_Log.Contains("AB Value: " + value));
        Assert.True(first.HasValue("k") && first.IsActive("k"));
        Assert.Same(config, first.GetConfig("k"));

        // Every later start: the same variant, no new draw, no new report, even in a new version.
        for (var run = 0; run < 20; run++)
        {
            var again = SetUp(config, isNewInstall: false, version: 8);
            Assert.Equal(value, again.GetValue("k", -1));
        }
        Assert.Single(m_Assigned);
        // The version is the one at assignment, so a later start in version 8 leaves it at 7.
        Assert.Equal(7, Prefs.GetInt("Verk", -1));
    }

    [Fact]
    public void A_second_test_with_the_same_key_is_refused()
    {
        var module = SetUp(Test("k", new[] { "a" }, new[] { 1 }));
        var second = Test("k", new[] { "x", "y" }, new[] { 1, 1 });
        // Goes into the same module; a new one would not know the first test and would take this
        // one.
        SetUp(second, module: module);
        Assert.Equal(new[] { "AB Duplicate key name" }, m_Log.Errors.Select(e => e.Message));
        Assert.NotSame(second, module.GetConfig("k"));
        Assert.Single(m_Assigned);
    }

    /// <summary>
    /// A stored 5 with three variants reads as 5 % 3 = 2, and a default of 7 as 7 % 3 = 1. A stored
    /// -1 stays -1, because the C# remainder keeps the sign. A forced value wins over both the
    /// stored one and the default.
    /// </summary>
    public static IEnumerable<object?[]> ReadBacks() => new[]
    {
        // stored value (null: none), variants, default value, force, answer
        new object?[] { 5, 3, 0, null, 2 },
        new object?[] { 3, 3, 0, null, 0 },
        new object?[] { -1, 3, 0, null, -1 },
        new object?[] { null, 3, 1, null, 1 },
        new object?[] { null, 3, 7, null, 1 },
        new object?[] { 0, 3, 0, 2, 2 },
        new object?[] { null, 3, 0, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(ReadBacks))]
    public void Stored_values_read_back_modulo_the_variants_and_a_forced_value_wins(int? stored, int variants, int defaultValue, int? force, int answer)
    {
        var names = Enumerable.Range(0, variants).Select(i => "v" + i).ToArray();
        // Inactive, so the set-up draws nothing and the answer comes from the stored, default or
        // forced value.
        var config = Test("k", names, names.Select(_ => 1).ToArray(), active: false);
        config.DefaultValue = defaultValue;
        if (force is { } f) { config.IsForceValue = true; config.ForceValue = f; }
        if (stored is { } s) Prefs.SetInt("k", s);
        var module = SetUp(config);
        // The fallback 99 must not appear for a known test: with nothing stored, the test's own
        // default is used. It is returned for an unknown key.
        Assert.Equal(answer, module.GetValue("k", 99));
        Assert.Equal(99, module.GetValue("unknown", 99));
        Assert.Empty(m_Assigned); // an inactive test assigns nobody
    }

    [Fact]
    public void Who_takes_part_new_installs_inactive_tests_and_forced_values()
    {
        var onlyNew = Test("new", new[] { "a", "b" }, new[] { 1, 1 });
        onlyNew.IsOnlyNewInstall = true;
        onlyNew.DefaultValue = 1;
        // An existing player is not assigned and gets the test's default 1, not the caller's 0,
        // yet the test still counts as active.
        var module = SetUp(onlyNew, isNewInstall: false);
        Assert.False(module.HasValue("new"));
        Assert.Equal(1, module.GetValue("new", 0));
        Assert.True(module.IsActive("new"));

        var inactive = SetUp(Test("off", new[] { "a" }, new[] { 1 }, active: false), module: module);
        Assert.False(inactive.IsActive("off"));
        // Unlike an invalid test, an inactive one stays registered and its configuration can be
        // read.
        Assert.NotNull(inactive.GetConfig("off"));
        Assert.False(inactive.HasValue("off"));

        // The weights alone would give variant 0, so the stored 2 shows that the forced value
        // replaces the draw.
        var forced = Test("force", new[] { "a", "b", "c" }, new[] { 5, 0, 0 });
        forced.IsForceValue = true;
        forced.ForceValue = 2;
        SetUp(forced, module: module);
        Assert.Equal(2, Prefs.GetInt("force", -1));
        // The list holds just "c", so the two tests before assigned nobody.
        Assert.Equal(new[] { "c" }, m_Assigned);
    }

    [Fact]
    public void An_overriding_test_draws_again_after_a_version_change_only()
    {
        // A new draw must give 1, so the stored 0 shows whether one took place.
        var config = Test("k", new[] { "a", "b" }, new[] { 0, 1 });
        config.IsOverride = true;
        Prefs.SetInt("k", 0);
        Prefs.SetInt("Verk", 3);
        // The stored version is 3 as well, so the variant is kept and nothing is reported.
        SetUp(config, version: 3);
        Assert.Equal(0, Prefs.GetInt("k", -1));
        Assert.Empty(m_Assigned);

        // Version 4 differs from the stored 3: the player is drawn again, reported, and the new
        // version is stored.
        SetUp(config, version: 4);
        Assert.Equal(1, Prefs.GetInt("k", -1));
        Assert.Equal(4, Prefs.GetInt("Verk", -1));
        Assert.Equal(new[] { "b" }, m_Assigned);
    }
}
