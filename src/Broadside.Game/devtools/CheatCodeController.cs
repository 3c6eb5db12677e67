/*
 * Fills the developer menu once at start-up and holds what each command does when it is pressed.
 * BehaviourStart finds the menu and hands it to RegisterCommands, which pairs a caption with a
 * delegate; later presses run only those delegates. Commands with a text field pass through TryInt
 * or TryFloat, and some then check a range, before any state is written, so a refused entry leaves
 * the old value standing. The results go into static state on PlayerData, Game and Config, or to
 * the current GamePlay object, and the level and gold commands also raise events so that listeners
 * can react and save.
 */
using System.Globalization;
using Broadside.Modules;

namespace Broadside;

/// <summary>
/// Puts the game's developer commands into the developer menu: erasing the saved progress, jumping to
/// a level, adding gold, switching scenery and game-state flags, and re-tuning timings and combat
/// values while the game runs. An input that does not parse is logged and changes nothing.
/// </summary>
public class CheatCodeController : _BaseController, IController, IEventListener, IEventAwake, IEventStart
{
    /// <summary>
    /// These captions double as the entries' identities in the menu, so two commands must not share
    /// one.
    /// </summary>
    public const string RESET_PLAYER_DATA = "RESET Player Data!!!!!";
    public const string SET_LEVEL = "Set Level";
    public const string ADD_GOLD = "Add Gold";
    public const string TOGGLE_WATER = "Toggle Water";
    public const string TOGGLE_ISLAND = "Toggle Island";
    public const string TOGGLE_RANDOM_SKYBOX = "Toggle Random Skybox";
    public const string TOGGLE_POWER_TEXT = "Toggle Power Text";
    public const string TOGGLE_MULTI_SHIP = "Toggle Multi Ship";
    public const string SCALE_CAMERA_TWEEN = "Scale camera tween";
    public const string SCALE_BULLET_TWEEN = "Scale bullet tween";
    public const string SCALE_SHIP_INFO_TWEEN = "Scale ship info tween";
    public const string SCALE_SHIP_SINK_TIME = "Scale ship sink time";
    public const string SCALE_COIN_TWEEN = "Scale coin tween";
    public const string SCALE_DELAY_AFTER_SHIP_INFO = "Scale delay after Ship Info";
    public const string DAMAGE_COEF = "Damage coef";
    public const string ENEMY_RELOAD_TIME = "Enemy reload time";
    /// <summary>
    /// A template, not a finished caption: {0} takes the current flag, giving for example "Toggle
    /// enemy reload True".
    /// </summary>
    public const string TOGGLE_ENEMY_RELOAD = "Toggle enemy reload {0}";

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        // This class reacts to no event; NONE is merely logged.
        if (gameEvent == EventList.NONE) Log.Message("event none");
    }

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart()
    {
        // A missing menu is tolerated: the method logs a warning and returns, and no command is
        // registered.
        var menu = ModuleController.cheatCode;
        if (menu == null)
        {
            Log.Warning("CheatCodeController: no developer menu under the module holder; commands not registered");
            return;
        }
        RegisterCommands(menu);
    }

    /// <summary>Registers the seventeen commands in their menu order.</summary>
    public static void RegisterCommands(CheatCode menu)
    {
        menu.AddCheatCodeButton(RESET_PLAYER_DATA, _ => ResetPlayerData());

        menu.AddCheatCodeButtonWithInput(SET_LEVEL, entry =>
        {
            if (!TryInt(menu, entry, out var level)) return;
            // A level below 1 has no row in the level tables and would break the ships built from them.
            if (level < 1)
            {
                menu.Refuse($"{SET_LEVEL}: the level must be 1 or more (got {level})");
                return;
            }
            // The level is stored before either event is raised, so a listener that reads
            // PlayerData.levelGame sees the new number.
            PlayerData.levelGame = level;
            Tweens.CompleteAll();
            EventController.RaiseEvent(EventList.GamePlay.CHEAT_RESET_LEVEL, new EventParam());
            EventController.RaiseEvent(EventList.GamePlay.SAVE_PROGRESS);
        }, new InputParam(20));

        menu.AddCheatCodeButtonWithInput(ADD_GOLD, entry =>
        {
            // Negative amounts parse too, so -500 is passed on to SetAdd as it stands.
            if (!TryInt(menu, entry, out var amount)) return;
            PlayerData.gold.SetAdd(amount);
            EventController.RaiseEvent(EventList.GamePlay.UPDATE_GOLD);
            EventController.RaiseEvent(EventList.GamePlay.SAVE_PROGRESS);
        }, new InputParam(1000));

        menu.AddCheatCodeButton(TOGGLE_WATER, entry =>
        {
            // Looked up at each press instead of being captured at registration, so the toggle
            // acts on the object that is current then.
            var gamePlay = GamePlay;
            gamePlay.ToggleWater();
            // The caption shows the state only after the first press; from then on the menu's
            // search matches this new text.
            entry.buttonText = "Water: " + gamePlay.IsHaveWater;
        });

        menu.AddCheatCodeButton(TOGGLE_ISLAND, entry =>
        {
            var gamePlay = GamePlay;
            gamePlay.ToggleIsland();
            entry.buttonText = "Island: " + gamePlay.IsHaveIsland;
        });

        menu.AddCheatCodeButton(TOGGLE_RANDOM_SKYBOX, entry =>
        {
            Game.isRandomSkybox = !Game.isRandomSkybox;
            entry.buttonText = "Random Skybox: " + Game.isRandomSkybox;
        });

        menu.AddCheatCodeButton(TOGGLE_POWER_TEXT, entry =>
        {
            Game.isPowerText = !Game.isPowerText;
            entry.buttonText = "Power Text: " + Game.isPowerText;
        });

        menu.AddCheatCodeButton(TOGGLE_MULTI_SHIP, entry =>
        {
            Game.isHaveMultiShip = !Game.isHaveMultiShip;
            entry.buttonText = "Multi Ship: " + Game.isHaveMultiShip;
        });

        // Timing factors multiply durations (zero would make the sinking speed infinite); the pause is seconds.
        var tween = Config.designTweenScale;
        // The local copy only supplies the field's starting text. The setter goes through
        // Config.designTweenScale again when pressed, so it writes to what Config holds at that
        // moment.
        TweenInput(menu, SCALE_CAMERA_TWEEN, tween.cameraMove, true, v => Config.designTweenScale.cameraMove = v);
        TweenInput(menu, SCALE_BULLET_TWEEN, tween.bulletMove, true, v => Config.designTweenScale.bulletMove = v);
        TweenInput(menu, SCALE_SHIP_INFO_TWEEN, tween.shipInfo, true, v => Config.designTweenScale.shipInfo = v);
        TweenInput(menu, SCALE_SHIP_SINK_TIME, tween.shipSink, true, v => Config.designTweenScale.shipSink = v);
        TweenInput(menu, SCALE_COIN_TWEEN, tween.coinMove, true, v => Config.designTweenScale.coinMove = v);
        // Passing false lets 0 through, which means no pause at all.
        TweenInput(menu, SCALE_DELAY_AFTER_SHIP_INFO, tween.delayAfterShipInfo, false, v => Config.designTweenScale.delayAfterShipInfo = v);

        menu.AddCheatCodeButtonWithInput(DAMAGE_COEF, entry =>
        {
            // Any finite number is accepted here, 0 and negatives included.
            if (TryFloat(menu, entry, out var value)) Game.damageCoef = value;
        }, new InputParam(Game.damageCoef));

        menu.AddCheatCodeButtonWithInput(ENEMY_RELOAD_TIME, entry =>
        {
            if (!TryFloat(menu, entry, out var value)) return;
            // Zero is allowed; NaN needs no test because TryFloat has already refused it.
            if (value < 0)
            {
                menu.Refuse($"{ENEMY_RELOAD_TIME}: seconds cannot be negative (got {Text(value)})");
                return;
            }
            Game.enemyReloadTime = value;
        }, new InputParam(Game.enemyReloadTime));

        menu.AddCheatCodeButton(string.Format(TOGGLE_ENEMY_RELOAD, Game.isUseEnemyReload), entry =>
        {
            Game.isUseEnemyReload = !Game.isUseEnemyReload;
            entry.buttonText = string.Format(TOGGLE_ENEMY_RELOAD, Game.isUseEnemyReload);
        });
    }

    /// <summary>
    /// Erases everything stored and quits. The flag tells the progress save at quit to write nothing,
    /// so the erased progress is not written back from memory.
    /// </summary>
    private static void ResetPlayerData()
    {
        DataController.SkipSaveUntilRestart();
        // Save follows DeleteAll so that the deletion itself is written out before the quit.
        Prefs.DeleteAll();
        Prefs.Save();
        Application.Quit();
    }

    /// <summary>
    /// Registers one timing entry; factor picks the lower bound, and set runs only with a value
    /// that passed it.
    /// </summary>
    private static void TweenInput(CheatCode menu, string caption, float current, bool factor, Action<float> set)
    {
        menu.AddCheatCodeButtonWithInput(caption, entry =>
        {
            if (!TryFloat(menu, entry, out var value)) return;
            // An entry of 0 is refused for a factor but accepted for the pause; -0.5 is refused
            // for both.
            if (factor ? value <= 0 : value < 0)
            {
                menu.Refuse($"{caption}: must be {(factor ? "more than 0" : "0 or more")} (got {Text(value)})");
                return;
            }
            set(value);
        }, new InputParam(current));
    }

    /// <summary>
    /// An entry without inputs yields "", which neither parser accepts, so it ends as a refusal and
    /// not as an index error.
    /// </summary>
    private static string Input0(CheatCodeParam entry) => entry.inputParams.Count > 0 ? entry.inputParams[0].text.Trim() : "";

    private static bool TryInt(CheatCode menu, CheatCodeParam entry, out int value)
    {
        var text = Input0(entry);
        // Only a leading sign is allowed: "-3" parses, while "1.5", "1,000" and the too large
        // "3000000000" return false and are refused.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        menu.Refuse($"{entry.buttonText}: '{text}' is not a whole number");
        return false;
    }

    private static bool TryFloat(CheatCode menu, CheatCodeParam entry, out float value)
    {
        var text = Input0(entry);
        // Parsing ignores the device's language: "1.5" and "1e3" work, "1,5" does not. The finite
        // check is needed because "NaN" and "Infinity" parse successfully.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        menu.Refuse($"{entry.buttonText}: '{text}' is not a number such as 1.5");
        return false;
    }

    /// <summary>
    /// Uses the same culture as the parser, so a refused number is shown with a decimal point, as
    /// it has to be typed.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
