/*
 * Checks in a real window that FrameCap, the seconds allowed per frame, follows
 * Application.targetFrameRate from one frame to the next, and stays 0 when the window is uncapped.
 */
using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside.Tests.Engine;

[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class FrameCapTests
{
    [WindowFact]
    public void An_uncapped_window_ignores_the_frame_rate_the_game_asks_for_and_a_capped_one_follows_it() => WindowThread.Run(() =>
    {
        foreach (var uncapped in new[] { true, false })
        {
            // The using closes the uncapped window before the next round opens the capped one.
            using var host = new WindowHost(new WindowOptions { Audio = false, ConsoleLog = false, Uncapped = uncapped });
            Application.targetFrameRate = 60; // what the game's controllers set when they wake
            host.RunOneFrame(1 / 60.0);
            Assert.Equal(uncapped ? 0 : 1 / 60.0, host.FrameCap, 9);
            Application.targetFrameRate = 30;
            host.RunOneFrame(1 / 60.0);
            Assert.Equal(uncapped ? 0 : 1 / 30.0, host.FrameCap, 9);
        }
    });
}
