using static Broadside.SoundNames;

namespace Broadside;

/// <summary>
/// What the player hears at each moment of the game: the one place that maps the game's moments to
/// the sound table's entries, with the volume and pitch each moment asks for. Battle and HUD code
/// call these where the moment happens.
/// </summary>
public static class GameSounds
{
    /// <summary>An enemy's cannon sounds a little quieter than the player's own, being farther away.</summary>
    public const float ENEMY_CANNON_VOLUME = 0.8f;

    /// <summary>Balls whose flight the camera does not follow whistle more quietly.</summary>
    public const float UNFOLLOWED_WHISTLE_VOLUME = 0.45f;

    /// <summary>Bands of the gauge: a tick each time the pointer crosses from one into the next.</summary>
    public const int GAUGE_BANDS = 20;

    private static bool s_GameOverHeard;

    /// <summary>A cannon goes off.</summary>
    public static void CannonFired(bool isAlly) => Audio.Play(CANNON_FIRE, isAlly ? 1f : ENEMY_CANNON_VOLUME);

    /// <summary>A ball leaves for a flight of <paramref name="flightSeconds"/>: its whistle is played at the pitch that makes it last the flight.</summary>
    public static void BallLaunched(float flightSeconds, bool followed)
    {
        var rendered = Audio.LengthOf(BALL_WHISTLE);
        var pitch = flightSeconds > 0f && rendered > 0f ? Math.Clamp(rendered / flightSeconds, 0.5f, 2f) : 1f;
        Audio.Play(BALL_WHISTLE, followed ? 1f : UNFOLLOWED_WHISTLE_VOLUME, pitch);
    }

    /// <summary>A ball lands: on a hull (louder for a stronger hit, <paramref name="strength"/> 0 to 1), or in the sea.</summary>
    public static void BallLanded(bool onHull, float strength)
    {
        if (onHull) Audio.Play(HIT_WOOD, 0.55f + 0.45f * Math.Clamp(float.IsNaN(strength) ? 0f : strength, 0f, 1f));
        else Audio.Play(SPLASH);
    }

    /// <summary>Starts the crackle of a burning ship, or sets its level for <paramref name="share"/> of the ship's fires burning.</summary>
    public static LoopHandle Burning(LoopHandle loop, float share)
    {
        var volume = 0.5f + 0.5f * Math.Clamp(share, 0f, 1f);
        if (Audio.IsPlaying(loop))
        {
            Audio.SetVolume(loop, volume);
            return loop;
        }
        return Audio.PlayLoop(FIRE_CRACKLE, volume);
    }

    public static void ShipSinking() => Audio.Play(SHIP_SINK);

    /// <summary>The band (0 to <see cref="GAUGE_BANDS"/> − 1) of a gauge position, in the pointer's normalized time 0 to 0.5.</summary>
    public static int GaugeBand(float pointer) => Math.Clamp((int)(Math.Clamp(pointer, 0f, 0.5f) / 0.5f * GAUGE_BANDS), 0, GAUGE_BANDS - 1);

    /// <summary>
    /// Follows the gauge's pointer and says when it has crossed into another band. The aim trembles,
    /// so the pointer hovers over band edges: it must go a third of a band past the edge before the
    /// crossing counts, and two ticks are at least <see cref="GAUGE_TICK_GAP"/> seconds apart.
    /// </summary>
    public struct GaugeTicker
    {
        private int m_Band;
        private float m_LastTick;
        private bool m_Started;

        /// <summary>True when the pointer at <paramref name="pointer"/> (at real time <paramref name="now"/>) makes a tick.</summary>
        public bool Crossed(float pointer, float now)
        {
            var band = GaugeBand(pointer);
            if (!m_Started)
            {
                m_Started = true;
                m_Band = band;
                m_LastTick = float.NegativeInfinity;
                return false;
            }
            if (band == m_Band) return false;
            const float width = 0.5f / GAUGE_BANDS;
            var centre = (m_Band + 0.5f) * width;
            if (Math.Abs(pointer - centre) < width * (0.5f + 1f / 3f)) return false;
            m_Band = band;
            if (now - m_LastTick < GAUGE_TICK_GAP) return false;
            m_LastTick = now;
            return true;
        }
    }

    /// <summary>Share of its volume the music keeps under the victory or defeat sting.</summary>
    public const float STING_DUCK = 0.35f;

    /// <summary>Shortest time between two ticks of the gauge.</summary>
    public const float GAUGE_TICK_GAP = 0.06f;

    /// <summary>The gauge's pointer entered a new band: a tick, higher the nearer the pointer is to the middle (full strength).</summary>
    public static void GaugeCrossed(float pointer)
    {
        var nearness = 1f - Math.Abs(Math.Clamp(pointer, 0f, 0.5f) - 0.25f) / 0.25f;
        Audio.Play(GAUGE_TICK, 0.7f + 0.3f * nearness, 0.8f + 0.7f * nearness);
    }

    /// <summary>Coin <paramref name="index"/> (from 0) of <paramref name="count"/> reached the counter: the chime rises along the flight.</summary>
    public static void CoinArrived(int index, int count)
    {
        var along = count > 1 ? Math.Clamp(index / (float)(count - 1), 0f, 1f) : 0f;
        Audio.Play(COIN_CHIME, 1f, MathF.Pow(2f, along * 7f / 12f));
    }

    public static void UpgradeBought() => Audio.Play(UPGRADE_CONFIRM);

    public static void UpgradeRefused() => Audio.Play(UPGRADE_REFUSE);

    public static void Click() => Audio.Play(UI_CLICK);

    /// <summary>A new level: its result may be announced again.</summary>
    public static void NewLevel() => s_GameOverHeard = false;

    /// <summary>The level's result: a fanfare or a falling sting, once per level however often the game-over screen is shown.</summary>
    public static void GameOver(bool isWin)
    {
        if (s_GameOverHeard) return;
        s_GameOverHeard = true;
        var sting = isWin ? VICTORY : DEFEAT;
        Audio.Play(sting);
        // The music steps back while the sting plays.
        Audio.DuckMusic(STING_DUCK, Audio.LengthOf(sting));
    }
}
