using System.Collections;
using Broadside.Modules;

namespace Broadside;

/// <summary>
/// Offers "Download DATA" in the developer menu: downloads the designers' balancing sheet (the
/// setting <c>services.balancingSheet</c>), checks every row, applies them all to the design data or
/// none, raises "GamePlay.RESET_CONFIG" so the game takes the new values, and reports on the button
/// how many values changed — or what went wrong.
/// </summary>
public class DesignDataController : _BaseController, IController, IEventListener, IEventAwake, IEventStart
{
    public const string DOWNLOAD_DATA = "Download DATA";
    public const string DOWNLOADING = DOWNLOAD_DATA + " (Downloading ....)";

    /// <summary>Characters of an error shown on the button; the log has all of it.</summary>
    public const int MAX_BUTTON_ERROR_CHARS = 90;

    /// <summary>Whether the device reports a network connection. A desktop has no such notion: it is
    /// taken as connected, and a download without one ends with its connection error.</summary>
    public static Func<bool> isNetworkAvailable = static () => true;

    private static readonly Func<bool> s_DefaultNetwork = isNetworkAvailable;

    private Action<int>? m_Callback;
    private int m_CountChange;
    private CheatCodeParam? m_Entry;
    private Routine? m_Download;

    static DesignDataController() => ProcessState.Register(static () => isNetworkAvailable = s_DefaultNetwork);

    /// <summary>Values changed by the last applied sheet.</summary>
    public int countChange => m_CountChange;

    /// <summary>A download is under way.</summary>
    public bool isDownloading => m_Download is { IsDone: false };

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
    }

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart()
    {
        var menu = ModuleController.cheatCode;
        if (menu == null) return;
        menu.AddCheatCodeButton(DOWNLOAD_DATA, OnPressed);
    }

    private void OnPressed(CheatCodeParam entry)
    {
        if (isDownloading)
        {
            Log.Warning("Download DATA: a download is already under way");
            return;
        }
        m_Entry = entry;
        entry.buttonText = DOWNLOADING;
        m_Callback = count =>
        {
            entry.buttonText = "Download DATA (last change: " + count + ")";
            m_Callback = null;
        };
        LoadData();
    }

    public void LoadData()
    {
        if (isNetworkAvailable())
        {
            m_Download = StartCoroutine(DownloadRoutine());
            return;
        }
        Log.Message("Download DATA (last change: " + m_CountChange + ")");
        m_Callback?.Invoke(0);
    }

    private IEnumerator DownloadRoutine()
    {
        var sheets = ModuleController.googleSheetToCsv;
        string link;
        try { link = GameSettings.Current.services.balancingSheet; }
        catch (SettingsException e)
        {
            Fail(e.Message);
            yield break;
        }
        if (sheets == null || sheets.IsDestroyed)
        {
            Fail("no sheet downloader under the module holder");
            yield break;
        }

        List<List<string>>? rows = null;
        string? error = null;
        var started = Time.realtimeSinceStartup;
        var download = sheets.DownLoadCsv(link, false, r => rows = r, e => error = e);
        // Progress: the seconds waited so far, on the button.
        var shown = -1;
        while (download is { IsDone: false })
        {
            var seconds = (int)(Time.realtimeSinceStartup - started);
            if (seconds != shown && m_Entry != null)
            {
                shown = seconds;
                m_Entry.buttonText = seconds == 0 ? DOWNLOADING : $"{DOWNLOADING} {seconds} s";
            }
            yield return null;
        }

        if (error != null || rows == null)
        {
            Fail(error ?? "the download ended without data");
            yield break;
        }

        int changed;
        try { changed = BalancingSheet.Apply(rows, Config, Design); }
        catch (BalancingSheetException e)
        {
            Fail("the sheet was not applied: " + e.Message);
            yield break;
        }
        m_CountChange = changed;
        Log.Message($"Download DATA: {changed} values changed");
        if (changed > 0) EventController.RaiseEvent(EventList.GamePlay.RESET_CONFIG, new EventParam());
        m_Callback?.Invoke(changed);
    }

    private void Fail(string error)
    {
        Log.Error("Download DATA failed: " + error);
        var shortError = error.ReplaceLineEndings(" ");
        if (shortError.Length > MAX_BUTTON_ERROR_CHARS) shortError = shortError[..MAX_BUTTON_ERROR_CHARS] + "…";
        if (m_Entry != null) m_Entry.buttonText = "Download DATA (failed: " + shortError + ")";
        // the whole error, wrapped, where it can be read: the button shows only its start
        ModuleController.cheatCode?.ShowMessage("Download DATA failed: " + error.ReplaceLineEndings(" "));
        m_Callback = null;
    }
}
