/*
 * Pins down what the A/B test loader accepts and how it words a refusal. The shipped tests are
 * loaded and passed on to the real set-up module, which must log neither errors nor warnings. The
 * other tests write small JSON files into a throwaway directory and check the file, field path and
 * problem carried by the ConfigurationException. They build on one well-formed entry, so a single
 * edit is what makes the file faulty.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class ABTestConfigLoaderTests
{
    /// <summary>
    /// The theories edit this text by exact string replacement, so its spacing and field order
    /// matter: a pattern that no longer matches leaves the entry valid and the expected exception
    /// is not thrown.
    /// </summary>
    private const string GOOD_TEST = "{\"KeyName\":\"k\",\"IsActive\":true,\"IsOnlyNewInstall\":false,\"IsOverride\":false,\"ListEventsAB\":[\"a\",\"b\"],\"ListRandomRatio\":[1,3],\"DefaultValue\":0,\"IsForceValue\":false,\"ForceValue\":0}";

    [Fact]
    public void The_shipped_tests_load_and_set_up_without_a_complaint()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var tests = ABTestConfigLoader.LoadShipped();
        Assert.NotEmpty(tests);
        var module = new AnalyticABTestModule(new PlayerPrefsModule(new JsonDotNetModule()));
        // One module takes all the tests, so two shipped tests sharing a key would show up as a
        // logged error below.
        foreach (var test in tests) module.SetUpTest(test, 1, true, null);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Warning);
        // The live test drives a two-by-two design: four variants.
        Assert.Equal(4, tests[^1].ListEventsAB.Length);
        Assert.True(module.IsActive(tests[^1].KeyName));
    }

    [Theory]
    [InlineData("{\"abTestConfigs\":[" + GOOD_TEST + "]", "", "malformed JSON")]
    [InlineData("[]", "", "one JSON object")]
    [InlineData("{}", "abTestConfigs", "is missing")]
    [InlineData("{\"abTestConfigs\":{}}", "abTestConfigs", "must be a list")]
    [InlineData("{\"abTests\":[]}", "abTests", "not a known field")]
    [InlineData("{\"abTestConfigs\":[null]}", "abTestConfigs[0]", "")]
    [InlineData("{\"abTestConfigs\":[{\"KeyName\":\"k\"}]}", "abTestConfigs[0].IsActive", "is missing")]
    public void A_faulty_file_names_itself_and_the_field(string json, string field, string problem)
    {
        using var dir = new TempDir();
        var path = dir.File(ABTestConfigLoader.AB_TESTS_FILE);
        File.WriteAllText(path, json);
        var e = Assert.Throws<ConfigurationException>(() => ABTestConfigLoader.Load(path));
        Assert.Equal("ab_tests.json", e.File);
        // A prefix is enough here, and rows that give no field skip the check; the theory on
        // single values below compares the full path.
        if (field.Length > 0) Assert.StartsWith(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.Contains("ab_tests.json", e.Message);
    }

    [Fact]
    public void Tests_that_only_the_set_up_can_judge_load_as_they_are()
    {
        // Two tests with one key are well-formed: the set-up reports the duplicate, not the loader.
        using var dir = new TempDir();
        var path = dir.File(ABTestConfigLoader.AB_TESTS_FILE);
        // The second entry also has weights that add up to 0, which the set-up reports as well;
        // the loader must still hand over both, in file order.
        File.WriteAllText(path, "{\"abTestConfigs\":[" + GOOD_TEST + "," + GOOD_TEST.Replace("[1,3]", "[0,0]") + "]}");
        var tests = ABTestConfigLoader.Load(path);
        Assert.Equal(new[] { 1, 3 }, tests[0].ListRandomRatio);
        Assert.Equal(new[] { 0, 0 }, tests[1].ListRandomRatio);
    }

    [Theory]
    [InlineData("\"ListRandomRatio\":[1,3]", "\"ListRandomRatio\":[1,2.5]", "abTestConfigs[0].ListRandomRatio[1]", "whole number")]
    [InlineData("\"KeyName\":\"k\"", "\"KeyName\":null", "abTestConfigs[0].KeyName", "null")]
    [InlineData("\"ListEventsAB\":[\"a\",\"b\"]", "\"ListEventsAB\":[\"a\",null]", "abTestConfigs[0].ListEventsAB[1]", "null")]
    [InlineData("\"IsActive\":true", "\"IsActive\":\"yes\"", "abTestConfigs[0].IsActive", "")]
    [InlineData("\"ForceValue\":0", "\"ForceValue\":0,\"Extra\":1", "abTestConfigs[0].Extra", "not a known field")]
    public void A_wrong_value_in_a_test_names_its_field(string from, string to, string field, string problem)
    {
        using var dir = new TempDir();
        var path = dir.File(ABTestConfigLoader.AB_TESTS_FILE);
        // Paths count from 0, so the 2.5 in [1,2.5] is reported as ListRandomRatio[1].
        File.WriteAllText(path, "{\"abTestConfigs\":[" + GOOD_TEST.Replace(from, to) + "]}");
        var e = Assert.Throws<ConfigurationException>(() => ABTestConfigLoader.Load(path));
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }
}
