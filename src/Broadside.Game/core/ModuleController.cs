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
        var logEnabled = Prefs.GetInt(LOG_ENABLED_KEY, 0) == 1;
        Log.filterLogType = logEnabled || Application.isEditor ? LogType.Log : LogType.Warning;
    }
}
