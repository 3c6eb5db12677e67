using System.Diagnostics;
using System.Reflection;

namespace Broadside.Engine;

/// <summary>Facts about the running application and the requests it can make of its host.</summary>
public static class Application
{
    /// <summary>The game's version name, "major.minor.patch": what stored records are stamped and compared with.</summary>
    public static string version { get; set; } = DefaultVersion();

    /// <summary>
    /// The version as the release names it, for people: the log, the start screen, <c>--version</c>
    /// ("1.2.0", or "1.2.0-rc1" for a pre-release; <see cref="version"/> is then "1.2.0").
    /// </summary>
    public static string displayVersion { get; set; } = DefaultDisplayVersion();

    public static RuntimePlatform platform { get; internal set; } = RuntimePlatform.Headless;

    /// <summary>
    /// True when running as the development build (the "editor" of the design): set from the
    /// game's settings at start-up, false for players.
    /// </summary>
    public static bool isEditor { get; set; }

    public static bool isMobilePlatform => false;

    /// <summary>Frame-rate cap the window host honours; -1 means uncapped (vsync only).</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool isFocused { get; internal set; } = true;

    /// <summary>
    /// True while the player has the game paused: the host stops stepping the scene (no updates,
    /// physics, routines, tweens or animation, on scaled or real time) and keeps drawing the last frame.
    /// Only behaviours marked <see cref="Behaviour.runWhilePaused"/> get their update, so the pause
    /// panel can answer. On resume time goes on as if no time had passed.
    /// </summary>
    public static bool isPaused { get; private set; }

    /// <summary>Raised with the new state whenever <see cref="isPaused"/> changes (sound follows it).</summary>
    public static event Action<bool>? pauseChanged;

    /// <summary>Pauses or resumes the game; does nothing when already in that state.</summary>
    public static void SetPaused(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        var handlers = pauseChanged;
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(paused); }
            catch (Exception e) { Log.Exception(e, "Pause listener"); }
        }
    }

    public static bool isPlaying { get; internal set; }

    /// <summary>True once <see cref="Quit"/> was asked for; the host ends the loop after the frame.</summary>
    public static bool quitRequested { get => Volatile.Read(ref s_QuitRequested); private set => Volatile.Write(ref s_QuitRequested, value); }

    // Set from a signal handler's thread as well as the frame's.
    private static bool s_QuitRequested;

    /// <summary>
    /// Folder of the shipped assets (designer data, fonts): beside the executable, wherever the game
    /// is started from; in a macOS application bundle, in its Resources folder.
    /// </summary>
    public static string dataPath { get; set; } = FindAssets(AppContext.BaseDirectory);

    /// <summary>
    /// The assets folder for an executable in <paramref name="baseDirectory"/>: its "assets" folder, or
    /// "../Resources/assets" when the executable sits in a bundle's Contents/MacOS and has none of its own.
    /// </summary>
    public static string FindAssets(string baseDirectory)
    {
        var beside = Path.Combine(baseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        var bundled = Path.GetFullPath(Path.Combine(baseDirectory, "..", "Resources", "assets"));
        return Directory.Exists(bundled) ? bundled : beside;
    }

    /// <summary>Opens an address in the system browser. Hosts and tests may replace it.</summary>
    public static IUrlOpener urlOpener { get; set; } = new SystemUrlOpener();

    public static void Quit() => quitRequested = true;

    /// <summary>
    /// Opens an address in the system browser. When it cannot be opened — no opener on the machine,
    /// the opener failed, an address that is not http(s) — one warning line is logged and
    /// <paramref name="onFailed"/> hears why, on the main thread (at once, or a few frames later when
    /// the opener itself gave up), so the caller can show the address instead.
    /// </summary>
    public static void OpenURL(string url, Action<string>? onFailed = null)
    {
        void Fail(string reason)
        {
            Log.Warning($"Could not open {url}: {reason}");
            onFailed?.Invoke(reason);
        }
        if (string.IsNullOrWhiteSpace(url)) { Fail("empty address"); return; }
        try { urlOpener.Open(url, reason => MainThreadDispatcher.Enqueue(() => Fail(reason))); }
        catch (Exception e) { Fail(e.Message); }
    }

    private static string DefaultVersion()
    {
        var v = Assembly.GetEntryAssembly()?.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    private static string DefaultDisplayVersion()
    {
        var informational = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational)) return DefaultVersion();
        var build = informational.IndexOf('+');
        return build > 0 ? informational[..build] : informational;
    }

    internal static void Reset()
    {
        version = DefaultVersion();
        displayVersion = DefaultDisplayVersion();
        platform = RuntimePlatform.Headless;
        isEditor = false;
        targetFrameRate = -1;
        isFocused = true;
        isPaused = false;
        pauseChanged = null;
        isPlaying = false;
        quitRequested = false;
        urlOpener = new SystemUrlOpener();
    }
}

/// <summary>Opens addresses for <see cref="Application.OpenURL"/>.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; calls <paramref name="onFailed"/> (from any thread) with the reason when that did not work.</summary>
    void Open(string url, Action<string> onFailed);
}

/// <summary>
/// Hands an http(s) address to the desktop's opener as a single argument, never through a shell, so
/// nothing in the address can become a command. An opener that is missing or exits with an error
/// counts as a failure.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url, Action<string> onFailed)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            onFailed("only http and https addresses are opened");
            return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(uri.AbsoluteUri);
        Process? process;
        try { process = Process.Start(info); }
        catch (System.ComponentModel.Win32Exception)
        {
            onFailed(opener + " is not available");
            return;
        }
        if (process == null) { onFailed(opener + " did not start"); return; }
        // The opener's chatter is not ours to print.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            // explorer answers 1 even when it opened the page
            var code = process.ExitCode;
            if (code != 0 && !OperatingSystem.IsWindows()) onFailed($"{opener} ended with code {code}");
            process.Dispose();
        };
    }
}
