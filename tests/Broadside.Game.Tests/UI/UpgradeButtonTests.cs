/*
 * Checks an upgrade button taken from a loaded HUD: the state SetData puts it in for a given
 * amount of gold, price and advert flag, and the label animation ShowAddValue starts. Both tests
 * load a HudFixture, step the host once, activate the button and only then act on it. xUnit builds
 * a new instance of the class for every case, so each case runs on its own HeadlessHost and
 * Dispose ends it.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class UpgradeButtonTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private static UpgradeItem Item(int level, int price, float add) => new() { level = level, price = price, valueAddPerLevel = add, floatValue = 100 };

    [Theory]
    // gold, price, ads      hint   disable interactable price  adsMarker
    [InlineData(200, 120, true, true, false, true, true, false)]
    [InlineData(120, 120, false, false, false, true, true, false)]  // exactly the price is enough
    [InlineData(119, 120, true, false, false, true, false, true)]   // short of gold, the advert stands in
    [InlineData(0, 120, false, false, true, false, true, false)]    // neither way: disabled, price still shown
    public void SetData_shows_the_way_the_offer_can_be_taken(int gold, int price, bool ads,
        bool hint, bool disable, bool interactable, bool priceShown, bool adsMarker)
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var b = f.UI.upgradeAttack!;
        b.SetActive(true);
        b.SetData(new EconomyItem { floatValue = gold }, Item(4, price, 12.6f), ads);

        Assert.Equal(hint, b.upgradeHint!.activeSelf);
        Assert.Equal(disable, b.upgradeDisable!.activeSelf);
        Assert.Equal(interactable, b.button!.interactable);
        Assert.Equal(priceShown, b.textPriceGold!.gameObject.activeSelf);
        Assert.Equal(adsMarker, b.upgradeAds!.activeSelf);
        Assert.Equal("LEVEL 4", b.textLevel!.text);
        Assert.Equal(price + " <sprite=\"coin\" index=0>", b.textPriceGold.text);
        // An added value of 12.6 reads +13, so the label rounds to a whole number; cutting the
        // fraction would give +12.
        Assert.Equal("+13", b.textAddValue!.text);
    }

    [Fact]
    public void The_added_value_floats_up_fades_and_hides_after_the_sequence()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var b = f.UI.upgradeHP!;
        b.SetActive(true);
        var label = b.textAddValue!;
        b.ShowAddValue();
        Assert.True(label.gameObject.activeSelf);
        Assert.Equal(-25f, label.rectTransform.anchoredPosition.Y);
        Assert.Equal(1f, label.alpha);

        // 0.3 s lies 0.05 s into the fade, so alpha must be strictly between its ends. The further
        // 0.2 s brings the total to 0.5 s, by which time the label has risen from -25 to 80 and
        // been hidden.
        m_Host.RunFor(0.3);
        Assert.InRange(label.alpha, 0.01f, 0.99f); // the fade began at 0.25 s
        m_Host.RunFor(0.2);
        Assert.False(label.gameObject.activeSelf);
        Assert.Equal(80f, label.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(0f, label.alpha, 3);
    }
}
