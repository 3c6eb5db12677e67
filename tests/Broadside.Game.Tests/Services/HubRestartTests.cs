/*
 * Checks that an A/B assignment, the event counters and the install flag outlast a restart. Two
 * fixtures run one after the other on the same temporary directory: the first draws a variant,
 * counts a win and quits, and the second must find all of it again. Nothing but the stored data
 * links the two runs, since each builds its own host, hub and configuration.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class HubRestartTests
{
    private static ServicesConfig WithTest()
    {
        var config = HubFixture.Config();
        config.abTestConfigs = new[]
        {
            new ABTestConfig
            {
                // Four equal ratios leave the draw open, so the test reads the variant it got and
                // compares later values with that.
                KeyName = "ab_pace_fleet", IsActive = true,
                ListEventsAB = new[] { "normal_single", "normal_fleet", "brisk_single", "brisk_fleet" },
                ListRandomRatio = new[] { 1, 1, 1, 1 },
            },
        };
        return config;
    }

    [Fact]
    public void A_restart_on_the_same_data_keeps_the_assignment_the_counters_and_the_install_flag()
    {
        using var dir = new TempDir();
        int variant;
        // The A/B controller is added before the wake, beside the hub under the bus. The block
        // ends before the second run starts, so the two hosts never overlap.
        using (var f = new HubFixture(editor: true, config: WithTest(), dataDir: dir.Path,
                   beforeWake: hub => Scenes.Child("ABTest", hub.transform.parent).AddComponent<ABTestController>()))
        {
            var ab = Controllers.Get<ABTestController>()!;
            variant = ab.LiveValue;
            Assert.InRange(variant, 0, 3);
            Assert.Equal(variant, f.Hub.DataNormal.GetInt("ab_pace_fleet", -1));
            // The 7 is the bundleVersion of the fixture's configuration, stored next to the
            // variant.
            Assert.Equal(7, f.Hub.DataNormal.GetInt("Verab_pace_fleet", -1));
            var name = WithTest().abTestConfigs[0].ListEventsAB[variant];
            // The assignment went to analytics with its variant, and set the user property.
            Assert.Contains(f.Logs.Messages, m => m.StartsWith("AnalyticMockEvent ab_pace_fleet: {\"version\":\"" + name + "\",\"count\":1,"));
            Assert.Contains(f.Logs.Messages, m => m == "AnalyticMock SetUserProperty: AB_Version; " + name);
            f.Hub.PushEvent("win", 1, null);
            // One frame lets the start hooks run before the quit, which is what saves the
            // counters.
            f.Host.Step();
            f.Host.Quit();
        }

        using (var f = new HubFixture(editor: true, config: WithTest(), dataDir: dir.Path,
                   beforeWake: hub => Scenes.Child("ABTest", hub.transform.parent).AddComponent<ABTestController>()))
        {
            Assert.False(f.Hub.IsNewInstall);
            Assert.Equal(variant, Controllers.Get<ABTestController>()!.LiveValue);
            Assert.DoesNotContain(f.Logs.Messages, m => m.StartsWith("AnalyticMockEvent ab_pace_fleet"));
            // Still 1 from the first run: a second assignment would have made it 2.
            Assert.Equal(1, f.Hub.EventCount.GetCount("ab_pace_fleet"));
            Assert.Equal(1, f.Hub.EventCount.GetCount("win"));
            Assert.True(f.Hub.DataNormal.HasKey(RetentionModule.FIRST_TIME_KEY));
        }
    }
}
