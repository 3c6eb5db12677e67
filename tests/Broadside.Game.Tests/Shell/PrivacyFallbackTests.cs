/*
 * Taps the consent screen's privacy link while the URL opener reports failure, then works the
 * fallback panel by mouse and keyboard until it closes with consent still pending.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>The privacy page when no browser can open it: its address on a panel, to copy.</summary>
public class PrivacyFallbackTests
{
    private sealed class NoBrowser : IUrlOpener
    {
        /// <summary>
        /// Calls back before returning, so the failure is handled within the tap's own frames.
        /// </summary>
        public void Open(string url, Action<string> onFailed) => onFailed("xdg-open is not available");
    }

    [Fact]
    public void Without_a_browser_the_address_is_shown_copied_on_request_and_logged_once()
    {
        using var s = new ShellScene();
        Application.urlOpener = new NoBrowser();
        // Stops short of ToStart, which would accept the consent panel this test needs open.
        s.Host.StepFrames(3);
        var consent = EngineObject.FindObjectOfType<ConsentController>()!;
        s.Tap(consent.btnConsentURL!);
        var url = GameSettings.Current.services.privacyPolicyUrl;
        var panel = s.Shell.privacyPanel!;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.Equal(url, s.Shell.privacyAddress!.text);
        // Filtering by address keeps unrelated log entries out of the count.
        var warnings = s.Log.Entries.Where(e => e.Message.Contains(url)).ToList();
        Assert.Single(warnings);
        Assert.Equal(LogType.Warning, warnings[0].Type);
        Assert.Null(warnings[0].StackTrace);

        s.Tap(panel.items[0].button!); // COPY ADDRESS
        Assert.Equal(url, s.Window.clipboard);
        Assert.Equal(DesktopShell.COPIED, s.Shell.privacyStatus!.text);
        // The tap left the keyboard on the first item, so one step down reaches CLOSE.
        s.Key(KeyCode.DownArrow);
        s.Key(KeyCode.Return); // CLOSE
        Assert.False(panel.gameObject.activeInHierarchy);
        Assert.False(Application.isPaused);
        Assert.True(consent.IsWaitingForAccept); // the consent panel is still there to accept
    }
}
