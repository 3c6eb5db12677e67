namespace Broadside.Modules;

/// <summary>
/// Builds the module holder, the one way the game and the tests make it: the developer menu with its
/// log viewer (switched off) and the game's one frame-rate overlay (drawn while the player's setting
/// asks for it) beneath it, and the spreadsheet downloader.
/// The holder's component is added last, so that its wake-up finds the modules under it.
/// </summary>
public static class DeveloperModules
{
    public const string HOLDER_NAME = "ModuleController";

    public static ModuleController Build(Transform? parent = null, string name = HOLDER_NAME)
    {
        var holder = SceneTree.Child(name, parent);

        var menu = SceneTree.Child("CheatCode", holder.transform);
        menu.AddComponent<CheatCode>();
        SceneTree.Child("LogViewer", menu.transform, active: false).AddComponent<LogViewer>();
        SceneTree.Child("FrameRate", menu.transform).AddComponent<FrameRateOverlay>();
        SceneTree.Child("GoogleSheetToCSV", holder.transform).AddComponent<GoogleSheetToCSV>();

        return holder.AddComponent<ModuleController>();
    }
}
