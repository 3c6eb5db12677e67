namespace Broadside;

/// <summary>
/// Names of the events raised on the bus. Listeners compare them with exact, case-sensitive string
/// equality.
/// </summary>
public static class EventList
{
    /// <summary>A name nobody raises; the templates log "event none" for it.</summary>
    public const string NONE = "NONE";

    /// <summary>Events of the match, the camera, the HUD and the developer tools.</summary>
    public static class GamePlay
    {
        public const string RESET_CONFIG = "GamePlay.RESET_CONFIG";
        public const string CHEAT_RESET_LEVEL = "GamePlay.CHEAT_RESET_LEVEL";
        public const string UPDATE_GOLD = "GamePlay.UPDATE_GOLD";
        public const string NEW_GAME = "GamePlay.NEW_GAME";
        public const string START_NEW_GAME = "GamePlay.START_NEW_GAME";
        public const string START_NEW_TURN = "GamePlay.START_NEW_TURN";
        public const string READY_ALLY_AIM = "GamePlay.READY_ALLY_AIM";
        public const string START_ALLY_AIM = "GamePlay.START_ALLY_AIM";
        public const string ALLY_AIMING = "GamePlay.ALLY_AIMING";
        /// <summary>Sent by the aiming controller with p0 = power value and p1 = side value (boxed floats).</summary>
        public const string ON_SET_POWER_VALUE = "GamePlay.ON_SET_POWER_VALUE";
        public const string ON_TAP_SHOOT = "GamePlay.ON_TAP_SHOOT";
        public const string ALLY_SHIP_SHOOT = "GamePlay.ALLY_SHIP_SHOOT";
        public const string CAMERA_ENEMY_SHIP = "GamePlay.CAMERA_ENEMY_SHIP";
        public const string ENEMY_SHIP_SHOOT = "GamePlay.ENEMY_SHIP_SHOOT";
        public const string ENEMY_SHIP_DEAD = "GamePlay.ENEMY_SHIP_DEAD";
        public const string GAMEOVER = "GamePlay.GAMEOVER";
        public const string END_LEVEL_ADS = "GamePlay.END_LEVEL_ADS";
        /// <summary>
        /// The player's progress changed in a way worth keeping (a level ended and its reward was
        /// credited, an upgrade was bought, gold came from an advert or the developer menu): the data
        /// controller saves it.
        /// </summary>
        public const string SAVE_PROGRESS = "GamePlay.SAVE_PROGRESS";
    }

    /// <summary>Events of the services hub and the services behind it.</summary>
    public static class Service
    {
        public const string LOAD_SCENE = "Service.LOAD_SCENE";
        public const string INIT_DONE = "Service.INIT_DONE";
        public const string LOGIN_DONE = "Service.LOGIN_DONE";
        public const string FIREBASE_LOADED = "Service.FIREBASE_LOADED";
        public const string FACEBOOK_LOADED = "Service.FACEBOOK_LOADED";
        public const string INIT_AD_DONE = "Service.INIT_AD_DONE";
        public const string COUNT_ONE_SEC = "Service.COUNT_ONE_SEC";
        public const string REMOTE_CONFIG_LOADED = "Service.REMOTE_CONFIG_LOADED";
        public const string UPDATE_TIME_SERVER = "Service.UPDATE_TIME_SERVER";
    }
}
