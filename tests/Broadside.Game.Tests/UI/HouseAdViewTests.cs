/*
 * Drives the house advert card through its view: a test opens a card with a countdown and a
 * callback, lets simulated time pass, and closes it with the view's button. The callback receives
 * the result, which the tests compare with the texts and button state shown. Rewarded cards can be
 * left early as a skip, while interstitials keep their button locked until the countdown ends.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class HouseAdViewTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Finds the view that HudFixture.Load puts in the scene, so call it only after loading.
    /// </summary>
    private static HouseAdView View() => EngineObject.FindObjectOfType<HouseAdView>()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_card_counts_down_offers_a_skip_and_pays_only_after_the_countdown(bool waitToEnd)
    {
        new HudFixture().Load();
        m_Host.Step();
        var view = View();
        Assert.False(view.root!.activeSelf);

        AdsEventArgs? result = null;
        HouseAdCard.Open(AdsEnum.REWARD, new HouseAdCardContent { title = "Aim low", text = "The weak point is near the waterline." }, 3f, r => result = r, null);
        m_Host.Step();
        Assert.True(view.root.activeSelf);
        Assert.True(view.rewardBadge!.activeSelf);
        Assert.Equal("Aim low", view.textTitle!.text);
        Assert.Equal("3", view.textSeconds!.text);
        Assert.Equal(HouseAdView.SKIP, view.textClose!.text);
        Assert.True(view.btnClose!.interactable);

        // About 1.8 of the 3 seconds remain: the label rounds that up to 2, and the bar shows the
        // share left, near 0.6, not the share elapsed.
        m_Host.RunFor(1.2);
        Assert.Equal("2", view.textSeconds.text);
        Assert.InRange(view.progress!.fillAmount, 0.5f, 0.7f);
        if (waitToEnd)
        {
            m_Host.RunFor(2);
            Assert.Equal(HouseAdView.COLLECT, view.textClose.text);
        }
        // the close button, tapped in the window
        m_Host.Input.Tap(HudFixture.CenterOf(view.btnClose));
        m_Host.StepFrames(4);
        Assert.NotNull(result);
        Assert.True(result!.isSuccess);
        // Both ways of closing report success, so isSkip is what separates an early exit from a
        // finished countdown.
        Assert.Equal(!waitToEnd, result.isSkip);
        Assert.False(view.root.activeSelf);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_before_its_countdown_ends()
    {
        new HudFixture().Load();
        m_Host.Step();
        var view = View();
        var closed = 0;
        HouseAdCard.Open(AdsEnum.INTERSTITIAL, new HouseAdCardContent { title = "Tip", text = "Upgrades carry over." }, 2f, _ => closed++, null);
        m_Host.Step();
        Assert.Equal(HouseAdView.WAIT, view.textClose!.text);
        Assert.False(view.btnClose!.interactable);
        Assert.False(view.rewardBadge!.activeSelf);
        // Press goes straight to the button without a window tap, and a button that is not
        // interactable must ignore it.
        view.btnClose.Press();
        Assert.Equal(0, closed);
        m_Host.RunFor(2.2);
        Assert.Equal(HouseAdView.CLOSE, view.textClose.text);
        view.btnClose.Press();
        m_Host.Step();
        Assert.Equal(1, closed);
        Assert.False(view.root!.activeSelf);
    }
}
