using System.Globalization;

namespace Broadside.Modules;

/// <summary>
/// The developer menu's own entries, registered when the menu is made, in this order: the log viewer,
/// the frame-rate overlay, the debug-log switch (kept in the preference store for the next start) and
/// the game's time scale.
/// </summary>
public static class BuiltInCheats
{
    public const string SHOW_REPORTER = "Show Reporter";
    public const string SHOW_FPS = "Show FPS";
    public const string HIDE_FPS = "Hide FPS";
    public const string TOGGLE_DEBUG_LOG = "Toggle Debug Log";
    public const string TIME_SCALE = "Time Scale";

    public static void Register(CheatCode menu)
    {
        menu.AddCheatCodeButton(SHOW_REPORTER, _ =>
        {
            var viewer = menu.GetComponentInChildren<LogViewer>(true);
            if (viewer != null) viewer.Open();
            else menu.ShowMessage("No log viewer in this build");
            menu.SetCheatCodeState(ShowCheatCodeState.Hide);
        });

        // The overlay follows the player's own setting, so the menu and the settings panel are one switch.
        menu.AddCheatCodeButton(PlayerSettings.showFps ? HIDE_FPS : SHOW_FPS, entry =>
        {
            var show = !PlayerSettings.showFps;
            PlayerSettings.showFps = show;
            PlayerSettings.Save();
            entry.buttonText = show ? HIDE_FPS : SHOW_FPS;
        });

        menu.AddCheatCodeButton(TOGGLE_DEBUG_LOG, entry =>
        {
            var all = Log.filterLogType == LogType.Warning;
            Log.filterLogType = all ? LogType.Log : LogType.Warning;
            entry.buttonText = "Debug Log: " + (all ? "enabled" : "disabled");
            Prefs.SetInt(ModuleController.LOG_ENABLED_KEY, all ? 1 : 0);
            Prefs.Save();
        });

        menu.AddCheatCodeButtonWithInput(TIME_SCALE, entry =>
        {
            var text = entry.inputParams[0].text;
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !float.IsFinite(scale) || scale < 0)
            {
                menu.Refuse($"Time Scale: '{text}' is not a speed of 0 or more (1 is normal speed)");
                return;
            }
            Time.timeScale = scale;
        }, new InputParam(2));
    }
}
