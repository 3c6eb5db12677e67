/*
 * Follows the "Download DATA" button from the press to the changed game config, with a loopback
 * server giving a prepared answer. Setup points the downloader at that server, puts the shipped
 * config in the pool and keeps its JSON, so a test can tell whether anything changed. Download
 * presses the button and runs frames until the caption stops saying that it is downloading. The
 * caption then holds either the number of changed values or the failure, and the probe's journal
 * shows whether the reset event was raised.
 */
using Broadside.Engine;
using Broadside.Modules;

namespace Broadside.Tests.Game;

public class DownloadDataTests
{
    /// <summary>
    /// Three data rows under the header, each changing one value, give the count of 3 on the
    /// button. A row appended to this text is row 5, as the header is row 1.
    /// </summary>
    private const string GoodSheet = "asset,field,value,note\n"
        + "activeDesign,allyAttack.basePrice,321,cheaper start\n"
        + "activeDesign,enemyHitPoint.baseValue,300,\n"
        + "designTweenScale,coinMove,1.5,\n";

    private sealed class Setup : IDisposable
    {
        public readonly MenuFixture F = new();
        public readonly SheetServer Server;
        public readonly GameConfig Config = DesignDataLoader.LoadShipped();
        public readonly string Before;

        public Setup(int status, string body, int delayMs = 0)
        {
            Server = new SheetServer(status, body, delayMs);
            GoogleSheetToCSV.host = Server.Origin;
            // The tests read results from Config, so the pool must hold this same config and its
            // design before the button is pressed.
            Pool.Set(Config);
            Pool.Set(Config.design1);
            // Taken before any download, as the state that Unchanged compares with.
            Before = Newtonsoft.Json.JsonConvert.SerializeObject(Config);
            F.Menu.SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
            // The filter brings the download button into view, where Press can find its text.
            F.Search("download");
        }

        public bool Unchanged => Before == Newtonsoft.Json.JsonConvert.SerializeObject(Config);

        /// <summary>Presses "Download DATA" with the menu's own button and waits for the outcome on it.</summary>
        public string Download()
        {
            F.Press(DesignDataController.DOWNLOAD_DATA);
            // The entry object is kept because its caption changes during the download, so a
            // search by caption would lose it.
            var entry = F.Menu.entries.Last();
            Assert.StartsWith(DesignDataController.DOWNLOADING, entry.buttonText);
            Assert.True(SheetServer.Pump(F.Host, () => !entry.buttonText.StartsWith(DesignDataController.DOWNLOADING), 10));
            return entry.buttonText;
        }

        public bool ResetRaised => Probe.Journal.Contains("probe:" + EventList.GamePlay.RESET_CONFIG);

        public void Dispose()
        {
            Server.Dispose();
            F.Dispose();
        }
    }

    [Fact]
    public void The_sheet_is_applied_counted_on_the_button_and_announced()
    {
        using var s = new Setup(200, GoodSheet);
        Assert.Equal("Download DATA (last change: 3)", s.Download());
        Assert.Equal(321, s.Config.design1.allyAttack.basePrice);
        Assert.Equal(300f, s.Config.design1.enemyHitPoint.baseValue);
        Assert.Equal(1.5f, s.Config.designTweenScale.coinMove);
        Assert.True(s.ResetRaised);
        // the configured link's document and sheet were asked for
        Assert.Equal("/spreadsheets/d/1Broadside-Balancing-Sheet_v1/export?format=csv&gid=0", s.Server.Requests.Single());

        // pressed again (under its new caption), nothing differs any more
        Probe.Journal.Clear();
        // Download cannot be used a second time, since it looks for the plain caption and the
        // button now carries the count.
        s.F.Search("download");
        s.F.Press("Download DATA (last change: 3)");
        var entry = s.F.Menu.entries.Last();
        Assert.True(SheetServer.Pump(s.F.Host, () => !entry.buttonText.StartsWith(DesignDataController.DOWNLOADING), 10));
        Assert.Equal("Download DATA (last change: 0)", entry.buttonText);
        Assert.False(s.ResetRaised);
    }

    /// <summary>
    /// The first case adds a goldLoseRatio of 2, outside 0 to 1, after three good rows. Those rows
    /// must not be applied either: a sheet is taken whole or not at all.
    /// </summary>
    [Theory]
    [InlineData(200, GoodSheet + "activeDesign,goldLoseRatio,2,\n", 0, "Download DATA (failed: the sheet was not applied: Row 5, column C (value): goldLoseRatio must be between 0 and 1")]
    [InlineData(500, "boom", 0, "Download DATA (failed: Error downloading: HTTP/1.1 500 Internal Server Error)")]
    [InlineData(200, "<!DOCTYPE html><html><head><title>Sign in</title></head></html>", 0, "Download DATA (failed: Error downloading: the address answered with a web page")]
    [InlineData(200, GoodSheet, 3000, "Download DATA (failed: Error downloading: Request timed out after 0.5 s)")]
    public void A_failed_download_or_a_bad_sheet_is_reported_on_the_button_and_changes_nothing(int status, string body, int delayMs, string caption)
    {
        using var s = new Setup(status, body, delayMs);
        // Only the case with a delay of 3000 ms outlasts this limit; the others answer without
        // delay.
        ModuleController.googleSheetToCsv!.timeoutSeconds = 0.5;
        var text = s.Download();
        Assert.StartsWith(caption, text);
        Assert.True(s.Unchanged);
        Assert.False(s.ResetRaised);
        Assert.Contains(s.F.Log.Errors, e => e.Message.StartsWith("Download DATA failed: "));
        // the whole error is on screen, wrapped inside the screen
        Assert.StartsWith("Download DATA failed: ", s.F.Menu.message);
        s.F.Host.Step();
        var drawn = new List<string>();
        foreach (var c in UiSystem.GuiDrawList.Commands)
        {
            if (c.kind != UiDrawKind.Text || c.text == null) continue;
            Assert.True(c.rect.x >= 0 && c.rect.xMax <= MenuFixture.W, $"'{c.text}' runs off the screen: {c.rect}");
            drawn.Add(c.text);
        }
        // Wrapping may break the message anywhere between words, so a single word is looked for
        // among all drawn texts.
        Assert.Contains("failed:", drawn.SelectMany(t => t.Split(' ')));
        // the menu is still open and working
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, s.F.Menu.showCheatCodeState);
    }

    [Fact]
    public void Without_a_network_the_button_reports_no_change()
    {
        using var s = new Setup(200, GoodSheet);
        // With the check replaced, the press ends at once: no request reaches the server and the
        // caption reports 0 changes.
        DesignDataController.isNetworkAvailable = () => false;
        s.F.Press(DesignDataController.DOWNLOAD_DATA);
        Assert.Equal("Download DATA (last change: 0)", s.F.Menu.entries.Last().buttonText);
        Assert.Empty(s.Server.Requests);
        Assert.True(s.Unchanged);
    }
}
