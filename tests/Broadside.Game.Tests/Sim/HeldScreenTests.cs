using Broadside.Autoplay;
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>
/// The frame-time runs' <c>--hold</c>: the autopilot plays the real game up to a screen and then keeps
/// still there, so every measured frame is of that screen.
/// </summary>
public class HeldScreenTests
{
    [Theory]
    [InlineData(HoldScreen.Consent)]
    [InlineData(HoldScreen.Start)]
    [InlineData(HoldScreen.Aim)]
    [InlineData(HoldScreen.Over)]
    public void The_autopilot_plays_up_to_the_screen_and_stays_on_it(HoldScreen screen)
    {
        using var scene = new RealScene(seed: 1);
        var player = new AutoPlayerInput(seed: 7, hold: screen);
        scene.Host.InputSource = player;
        Assert.True(scene.Host.RunUntil(() => player.Holding, 300), $"the {screen} screen never came");
        var ally = Pool.Get<GamePlayGroup>().ally;

        // Ten seconds later the same screen is up and nothing was fired meanwhile.
        var volleys = ally?.fireTurnCount ?? 0;
        scene.Host.StepFrames(600);
        var consent = EngineObject.FindObjectOfType<ConsentController>();
        var pilot = scene.Pilot;
        switch (screen)
        {
            case HoldScreen.Consent:
                Assert.True(consent is { IsWaitingForAccept: true });
                break;
            case HoldScreen.Start:
                Assert.True(pilot.IsAtStart);
                Assert.False(consent is { IsWaitingForAccept: true });
                break;
            case HoldScreen.Aim:
                Assert.True(pilot.Aim is { CanAim: true });
                Assert.True(Input.GetMouseButton(0), "the finger is still down on the marker");
                break;
            case HoldScreen.Over:
                Assert.True(pilot.IsLevelOver);
                break;
        }
        Assert.Equal(volleys, ally?.fireTurnCount ?? 0);
        Assert.Empty(scene.Log.Errors);
    }
}
