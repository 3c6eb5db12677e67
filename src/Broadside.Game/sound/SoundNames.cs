/*
 * Gives the code that plays sounds and the loader that checks the table one shared spelling of
 * each key. SoundTableLoader walks All and refuses a table that lacks one of its names, so a new
 * constant comes under that check only once it is added to All as well.
 */
namespace Broadside;

/// <summary>The sounds the game plays, by their names in the sound table (<c>sounds.json</c>).</summary>
public static class SoundNames
{
    public const string CANNON_FIRE = "cannon_fire";
    public const string BALL_WHISTLE = "ball_whistle";
    public const string HIT_WOOD = "hit_wood";
    public const string SPLASH = "splash";
    public const string FIRE_CRACKLE = "fire_crackle";
    public const string SHIP_SINK = "ship_sink";
    public const string GAUGE_TICK = "gauge_tick";
    public const string COIN_CHIME = "coin_chime";
    public const string UPGRADE_CONFIRM = "upgrade_confirm";
    public const string UPGRADE_REFUSE = "upgrade_refuse";
    public const string UI_CLICK = "ui_click";
    public const string VICTORY = "victory";
    public const string DEFEAT = "defeat";
    public const string SEA_AMBIENCE = "sea_ambience";
    /// <summary>
    /// The key differs from the constant's name: the table's entry must be called music_shanty.
    /// </summary>
    public const string MUSIC = "music_shanty";

    /// <summary>Every name above: the table must hold them all.</summary>
    public static readonly string[] All =
    {
        CANNON_FIRE, BALL_WHISTLE, HIT_WOOD, SPLASH, FIRE_CRACKLE, SHIP_SINK, GAUGE_TICK, COIN_CHIME,
        UPGRADE_CONFIRM, UPGRADE_REFUSE, UI_CLICK, VICTORY, DEFEAT, SEA_AMBIENCE, MUSIC,
    };
}
