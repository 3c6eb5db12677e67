/*
 * Checks how the game-over screen picks its line of text, dresses its buttons and sweeps its
 * headers in. The line tests build a bare group from hand-made lines and query its bands directly.
 * The panel and header tests load the HUD through HudFixture and step the host one frame before
 * touching it, since the HUD starts on that frame. Simulated time moves only when a test steps or
 * runs the host, so positions part-way through a sweep can be checked.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class GameOverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's scene
    /// or log entries.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// The condition is a bound in percent, while GetTextByPercentage takes a fraction: 0.30 is
    /// looked up as 30.
    /// </summary>
    private static GameOverText T(bool win, float condition, string content) => new() { isWin = win, condition = condition, content = content };

    /// <summary>
    /// Called without arguments it gives a group that has no bands, which the empty-line test
    /// relies on.
    /// </summary>
    private static GameOverGroup Group(params GameOverText[] texts)
    {
        var g = new GameObject("GameOver").AddComponent<GameOverGroup>();
        g.OnInit(texts);
        return g;
    }

    [Theory]
    [InlineData(false, 0.00f, "crushed")]
    [InlineData(false, 0.2999f, "crushed")]
    [InlineData(false, 0.30f, "close")]      // exactly on a bound: the band that starts there
    [InlineData(false, 0.69f, "close")]
    [InlineData(false, 0.70f, "far")]
    [InlineData(false, 5.0f, "far")]        // the last band is open above
    [InlineData(true, 1.0f, "flawless")]    // full health uses the highest bound not above 100
    [InlineData(true, 0.5f, "scraped")]
    public void A_line_comes_from_the_band_that_holds_the_percentage(bool win, float fraction, string expected)
    {
        // given out of order: the bands are sorted by their bound
        var g = Group(T(false, 70, "far"), T(false, 0, "crushed"), T(false, 30, "close"),
            T(true, 0, "scraped"), T(true, 90, "flawless"), T(true, 30, "scraped"));
        // Wins and losses keep separate bound lists, each ascending whatever order the lines came
        // in.
        Assert.Equal(new[] { 0f, 30f, 70f }, g.m_ListPercentLose);
        Assert.Equal(new[] { 0f, 30f, 90f }, g.m_ListPercentWin);
        // The highest bound not above the percentage wins: a loss at 0.2999 is 29.99, still under
        // 30, so it reads "crushed"; a win at 0.5 is 50, which lies between 30 and 90.
        Assert.Equal(expected, g.GetTextByPercentage(win, fraction));
    }

    [Fact]
    public void Lines_with_one_bound_share_a_band_and_win_and_loss_tables_stay_apart()
    {
        var g = Group(T(true, 0, "a"), T(true, 0, "b"), T(false, 0, "lost"));
        Assert.Equal(2, g.m_DictTextWin[0].Count);
        Assert.Single(g.m_DictTextLose[0]);
        var seen = new HashSet<string>();
        // The seed makes the fifty draws repeatable, so finding both lines of the band does not
        // depend on luck from run to run.
        Broadside.Engine.Random.InitState(7);
        for (var i = 0; i < 50; i++) seen.Add(g.GetTextByPercentage(true, 0.4f));
        Assert.Equal(new HashSet<string> { "a", "b" }, seen);
        Assert.Equal("lost", g.GetTextByPercentage(false, 0.4f));
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void No_band_gives_an_empty_line_and_a_warning(float fraction)
    {
        // The only bound is 0. A fraction of -0.1 becomes -10, below it, and NaN compares false
        // with any bound, so neither finds a band.
        var g = Group(T(false, 0, "x"));
        Assert.Equal("", g.GetTextByPercentage(false, fraction));
        Assert.Equal("", Group().GetTextByPercentage(true, 0.5f));
        Assert.Contains(m_Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("No game-over text"));
    }

    [Theory]
    [InlineData(false, "NEXT", "RETRY", 100f)]
    [InlineData(true, "NO, THANKS", "NO, THANKS", 70f)]
    public void The_panel_variant_sets_captions_backgrounds_and_the_offer(bool offer, string next, string retry, float size)
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var g = f.UI.gameOverGroup!;
        // With the offer on, both buttons become plain captions at size 70 with their backgrounds
        // disabled, and the X3 button appears; with it off, the backgrounds return and the
        // captions use size 100.
        g.SetupUIGameOver(offer);
        Assert.Equal(next, g.txtButtonNext!.text);
        Assert.Equal(retry, g.txtButtontRetry!.text);
        Assert.Equal(size, g.txtButtonNext.fontSize);
        Assert.Equal(size, g.txtButtontRetry.fontSize);
        Assert.All(g.imgButtons, img => Assert.Equal(!offer, img.enabled));
        Assert.Equal(offer, g.btnX3Obj!.activeSelf);
    }

    [Fact]
    public void The_first_level_end_s_headers_and_reward_counter_set_off_without_making_anything_once_the_hud_has_started()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var win = f.UI.gameOverHeaderWin!;
        var lose = f.UI.gameOverHeaderLose!;
        // Read before the sweep moves the rectangle, because this is the place it has to come back
        // to.
        var rest = win.rectangle1!.transform.localPosition;
        // Both headers are activated before the byte count is taken, so whatever activation
        // allocates stays out of the measurement.
        win.gameObject.SetActive(true);
        lose.gameObject.SetActive(true);

        // The first sweeps of a session, won and lost, set off, and the first number the reward's counter shows.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        win.ShowTween();
        lose.ShowTween();
        // The result is dropped on purpose: the call sits inside the measured stretch so that a
        // string built for a small number would show up as allocated bytes.
        NumberFormatter.FormatMoney(7);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, bytes);
        m_Host.RunFor(0.15);
        // Swept as a header made on the spot would: in from off screen, to where it stands.
        Assert.InRange(win.rectangle1.transform.localPosition.X, rest.X + 1, 1499);
        m_Host.RunFor(0.3);
        Assert.False(win.IsPlaying || lose.IsPlaying);
        Assert.Equal(rest, win.rectangle1.transform.localPosition);
        Assert.Equal(Vector3.One, lose.imageCrown!.localScale);
    }

    [Fact]
    public void The_header_sweeps_in_and_a_second_call_restarts_from_off_screen()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var h = f.UI.gameOverHeaderWin!;
        h.gameObject.SetActive(true);
        var rest1 = h.rectangle1!.transform.localPosition;
        var rest2 = h.rectangle2!.transform.localPosition;

        h.ShowTween();
        // No frame has run since ShowTween, so the call itself must place the parts off screen and
        // shrink the text to zero.
        Assert.Equal(new Vector3(1500, 0, 0), h.rectangle1.transform.localPosition);
        Assert.Equal(new Vector3(-1500, -100, 0), h.rectangle2.transform.localPosition);
        Assert.Equal(Vector3.Zero, h.textWinLost!.transform.localScale);
        m_Host.RunFor(0.15);
        // Kept for the third showing below, which must reach the same place after the same 0.15
        // seconds.
        var mid = h.rectangle1.transform.localPosition.X;
        Assert.InRange(mid, rest1.X + 1, 1499);

        h.ShowTween(); // restarts, does not jump to the end
        Assert.Equal(1500f, h.rectangle1.transform.localPosition.X);
        m_Host.RunFor(0.4);
        Assert.False(h.IsPlaying);
        Assert.Equal(rest1, h.rectangle1.transform.localPosition);
        Assert.Equal(rest2, h.rectangle2.transform.localPosition);
        Assert.Equal(Vector3.One, h.textWinLost.transform.localScale);
        Assert.Equal(Vector3.One, h.imageCrown!.localScale);

        // Shown again at the next level's end: the same sweep, with the tweens it made the first time.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        h.ShowTween();
        m_Host.RunFor(0.15);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(mid, h.rectangle1.transform.localPosition.X, 0.01f);
        Assert.Equal(0, bytes);
        m_Host.RunFor(0.3);
        Assert.False(h.IsPlaying);
        Assert.Equal(rest1, h.rectangle1.transform.localPosition);
    }
}
