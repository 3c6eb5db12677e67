namespace Broadside.Modules;

/// <summary>
/// Holds the developer modules for the whole process. The engine wakes it directly; a second holder
/// brought by a later scene removes itself. At wake-up it sets the frame-rate target and opens the log
/// to every message when the developer menu's log switch is on or in the development build.
/// </summary>
public class ModuleController : Behaviour
{
    /// <summary>The developer menu's log switch in the plain preference store: the int 1 means on.</summary>
    public const string LOG_ENABLED_KEY = "kestoLogger.logEnabled";

    /// <summary>The live holder.</summary>
    public static ModuleController? instance;

    /// <summary>The developer menu found under the holder at wake-up.</summary>
    public static CheatCode? cheatCode;

    /// <summary>The spreadsheet downloader found under the holder at wake-up.</summary>
    public static GoogleSheetToCSV? googleSheetToCsv;

    static ModuleController() => ProcessState.Register(static () =>
    {
        instance = null;
        cheatCode = null;
        googleSheetToCsv = null;
    });

    protected override void Awake()
    {
        if (IsAlive(instance) && instance != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        cheatCode = GetComponentInChildren<CheatCode>(true);
        googleSheetToCsv = GetComponentInChildren<GoogleSheetToCSV>(true);

        Application.targetFrameRate = 60;
        ApplyLogFilter();
    }

    /// <summary>Whether the developer menu's log switch is stored as on.</summary>
    public static bool IsLogSwitchOn => Prefs.GetInt(LOG_ENABLED_KEY, 0) == 1;

    /// <summary>
    /// Every message passes when the stored log switch is on or in the development build; otherwise
    /// warnings and worse. The holder and the event bus both set the filter at start-up, in whatever
    /// order the scene wakes them, so both ask here and the stored switch is never lost.
    /// </summary>
    public static void ApplyLogFilter() =>
        Log.filterLogType = IsLogSwitchOn || Application.isEditor ? LogType.Log : LogType.Warning;
}
