using Broadside.Autoplay;
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>
/// The real scene, headless, played with the autopilot, heard through the recorder: which sound each
/// moment of the battle and the HUD plays, and when.
/// </summary>
public class SoundMomentsTests : IDisposable
{
    private readonly TempDir m_Dir = new();
    private readonly HeadlessHost m_Host = new(540, 960);
    private readonly LogCapture m_Log = new();
    private readonly AutoPlayer m_Pilot;

    public SoundMomentsTests()
    {
        Prefs.UseDirectory(m_Dir.Path);
        Broadside.Engine.Random.InitState(3);
        GameScene.Load(DesignDataLoader.LoadShipped());
        m_Pilot = new AutoPlayer(m_Host.Input) { BuyUpgrades = false, StopAtGameOver = true };
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
        m_Dir.Dispose();
    }

    private AudioRecorder Rec => m_Host.Sounds;
    private static Ship Ally => Pool.Get<GamePlayGroup>().ally!;
    private static float BulletMove => Pool.Get<GameConfig>().designTweenScale.bulletMove;

    private IReadOnlyList<AudioEvent> Plays(string name) => Rec.Plays(name);

    private void Until(Func<bool> done, double seconds, string what, bool nextLevel = false) =>
        Assert.True(m_Host.RunUntil(() => { if (done()) return true; m_Pilot.Tick(nextLevel); return false; }, seconds), "timed out waiting for " + what);

    [Fact]
    public void A_volley_booms_at_the_fire_whistles_for_its_flight_and_lands_on_the_hull()
    {
        Until(() => Plays(SoundNames.CANNON_FIRE).Count > 0, 30, "the first shot");
        var fire = Plays(SoundNames.CANNON_FIRE)[0];
        var whistle = Assert.Single(Plays(SoundNames.BALL_WHISTLE));
        Assert.Equal(fire.Frame, whistle.Frame);
        // The whistle is played at the pitch that makes it last the ally's flight.
        var flight = Ship.ALLY_BULLET_TIME * BulletMove;
        Assert.Equal(Audio.LengthOf(SoundNames.BALL_WHISTLE) / flight, whistle.Pitch, 3);
        Assert.Empty(Plays(SoundNames.HIT_WOOD));

        // Aimed at the weak point: the ball lands on the hull when its flight ends, loud for a strong hit.
        Until(() => Plays(SoundNames.HIT_WOOD).Count > 0, 10, "the ball's arrival");
        var hit = Plays(SoundNames.HIT_WOOD)[0];
        Assert.InRange(hit.Time - fire.Time, flight - 0.02f, flight + 0.05f);
        Assert.Empty(Plays(SoundNames.SPLASH));
        var power = Pool.Get<Broadside.Game>().powerBarValue;
        Assert.True(power > 0.5f, $"the autopilot's shot had a power of {power}");
        Assert.Equal((0.55f + 0.45f * power) * Audio.EffectsVolume, hit.Gain, 3);

        // The enemy answers: its boom, its whistle for its own (shorter) flight, and its ball on the ally's hull.
        Until(() => Plays(SoundNames.CANNON_FIRE).Count > 1, 10, "the enemy's shot");
        var answer = Plays(SoundNames.CANNON_FIRE)[1];
        Assert.True(answer.Gain < fire.Gain, "the enemy's cannon is farther away");
        Until(() => Plays(SoundNames.HIT_WOOD).Count > 1, 10, "the enemy's ball");
        Assert.InRange(Plays(SoundNames.HIT_WOOD)[1].Time - answer.Time, Ship.ENEMY_BULLET_TIME * BulletMove - 0.02f, Ship.ENEMY_BULLET_TIME * BulletMove + 0.05f);
        Assert.Equal(2, Plays(SoundNames.BALL_WHISTLE).Count);
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void A_shot_into_the_sea_lands_with_a_splash_and_the_gauge_ticks_while_aiming()
    {
        m_Pilot.AimOffset = _ => new Vector2(0, 2000);
        Until(() => Plays(SoundNames.SPLASH).Count > 0, 40, "the splash");
        Assert.Empty(Plays(SoundNames.HIT_WOOD));
        Assert.Single(Plays(SoundNames.CANNON_FIRE));
        // The pointer swept across the gauge's bands on its way out: ticks, never two in one frame.
        var ticks = Plays(SoundNames.GAUGE_TICK);
        Assert.NotEmpty(ticks);
        Assert.Equal(ticks.Count, ticks.Select(t => t.Frame).Distinct().Count());
    }

    [Fact]
    public void A_won_level_chimes_once_per_coin_rising_and_plays_its_fanfare_once()
    {
        Until(() => m_Pilot.IsLevelOver, 120, "the game-over panel");
        Assert.True(Pool.Get<Broadside.Game>().isWinLevel);
        Assert.Single(Plays(SoundNames.VICTORY));
        Assert.Empty(Plays(SoundNames.DEFEAT));
        Assert.Single(Plays(SoundNames.SHIP_SINK));
        // The music steps back under the fanfare, and comes back after it.
        Assert.Equal(GameSounds.STING_DUCK, Audio.MusicDuck);
        var underSting = Rec.MusicGain;
        m_Host.RunFor(Audio.LengthOf(SoundNames.VICTORY) + 0.1);
        Assert.Equal(1f, Audio.MusicDuck);
        Assert.Equal(underSting / GameSounds.STING_DUCK, Rec.MusicGain, 4);
        var coins = Pool.Get<GamePlayGroup>().coinCollect!.transform.childCount;
        var chimes = Plays(SoundNames.COIN_CHIME);
        Assert.Equal(coins, chimes.Count);
        Assert.Equal(chimes.Select(c => c.Pitch).OrderBy(p => p), chimes.Select(c => c.Pitch));
        Assert.True(chimes[^1].Pitch > chimes[0].Pitch);

        // Collecting: a click, and one chime per coin of the counter's effect.
        var clicks = Plays(SoundNames.UI_CLICK).Count;
        var effect = Pool.Get<UIGroup>().effectCoinClaim!;
        Until(() => effect.IsPlaying, 5, "the collected coins", nextLevel: true);
        Assert.Equal(clicks + 1, Plays(SoundNames.UI_CLICK).Count);
        var flying = effect.CoinCount;
        Until(() => !effect.IsPlaying, 10, "the coins' flight");
        Assert.Equal(coins + flying, Plays(SoundNames.COIN_CHIME).Count);
        Assert.Single(Plays(SoundNames.VICTORY));
    }

    [Fact]
    public void A_lost_level_plays_the_falling_sting_once()
    {
        m_Pilot.AimOffset = _ => new Vector2(0, 2000);
        Until(() => Ally.hitPoint!.hp > 0 && Plays(SoundNames.CANNON_FIRE).Count > 0, 30, "the first shot");
        Ally.hitPoint!.SetHpInfo(1);
        Until(() => m_Pilot.IsLevelOver, 60, "the game-over panel");
        Assert.False(Pool.Get<Broadside.Game>().isWinLevel);
        Assert.Single(Plays(SoundNames.DEFEAT));
        Assert.Empty(Plays(SoundNames.VICTORY));
        Assert.Single(Plays(SoundNames.SHIP_SINK));
        m_Host.RunFor(3);
        Assert.Single(Plays(SoundNames.DEFEAT));
    }

    [Fact]
    public void The_sea_and_the_music_play_from_the_first_frame_and_follow_the_settings_live()
    {
        m_Host.Step();
        Assert.Contains(SoundNames.SEA_AMBIENCE, Rec.RunningLoops);
        Assert.Equal(SoundNames.MUSIC, Rec.Music);

        // What a player set last time is heard from the start: the scene's sound reads it as it wakes.
        Prefs.SetFloat(PlayerSettings.MUSIC_VOLUME, 0.4f);
        Prefs.SetInt(PlayerSettings.MUTE, 0);
        var another = new GameObject("Audio again").AddComponent<GameAudio>();
        Assert.Equal(0.4f, Audio.MusicVolume);
        EngineObject.Destroy(another.gameObject);
        m_Host.Step();
        Audio.PlayMusic(SoundNames.MUSIC);

        PlayerSettings.musicVolume = 0.2f;
        PlayerSettings.effectsVolume = 2f;
        Assert.Equal(0.2f, Audio.MusicVolume);
        Assert.Equal(1f, Audio.EffectsVolume);
        Assert.True(Rec.MusicGain > 0f);
        PlayerSettings.mute = true;
        Assert.Equal(0f, Rec.MusicGain);

        // The consent panel's button clicks like every other.
        Until(() => m_Pilot.IsAtStart, 10, "the start screen");
        var click = Assert.Single(Plays(SoundNames.UI_CLICK));
        Assert.Equal(0f, click.Gain);
    }

    [Fact]
    public void A_burning_ship_crackles_until_it_sinks()
    {
        Until(() => Rec.RunningLoops.Contains(SoundNames.FIRE_CRACKLE), 60, "a ship on fire");
        Until(() => m_Pilot.IsLevelOver, 120, "the game-over panel");
        // The enemy went down with its fires; the ally may burn on until the next level.
        var enemyFires = Rec.Events.Count(e => e.Kind == AudioEventKind.LoopStart && e.Name == SoundNames.FIRE_CRACKLE);
        Assert.True(Rec.Events.Count(e => e.Kind == AudioEventKind.LoopStop && e.Name == SoundNames.FIRE_CRACKLE) >= 1);
        Assert.True(enemyFires >= 1);
        var burnt = Ally;
        Until(() => Ally != burnt && m_Pilot.IsAtStart, 60, "the next level", nextLevel: true);
        Assert.DoesNotContain(SoundNames.FIRE_CRACKLE, Rec.RunningLoops);
    }

    [Fact]
    public void An_upgrade_bought_confirms_brightly_and_one_out_of_reach_is_refused()
    {
        var ui = Pool.Get<UIGroup>();
        // The upgrades are offered while the player aims the first shot.
        Until(() => m_Pilot.Aim is { CanAim: true } && HudFixture.Shown(ui.upgradeAttack), 20, "aiming");
        var player = Pool.Get<PlayerSecret>();
        player.gold.floatValue = 100000;
        ui.UpdatePriceUpgrade();
        var button = ui.upgradeAttack!.button!;
        var clicks = Plays(SoundNames.UI_CLICK).Count;
        m_Host.Input.Tap(HudFixture.CenterOf(button));
        m_Host.StepFrames(3);
        Assert.Single(Plays(SoundNames.UPGRADE_CONFIRM));
        Assert.Equal(clicks + 1, Plays(SoundNames.UI_CLICK).Count);

        // No gold and no advert to watch: the button does not take the tap, and says so.
        player.gold.floatValue = 0;
        Pool.Get<Broadside.Game>().isCanUpgradeAttackByAds = false;
        ui.UpdatePriceUpgrade();
        Assert.False(button.interactable);
        m_Host.Input.Tap(HudFixture.CenterOf(button));
        m_Host.StepFrames(3);
        Assert.Single(Plays(SoundNames.UPGRADE_REFUSE));
        Assert.Single(Plays(SoundNames.UPGRADE_CONFIRM));
        Assert.Equal(clicks + 1, Plays(SoundNames.UI_CLICK).Count);
    }

    [Fact]
    public void The_pause_panel_clicks_holds_the_music_and_loops_and_lets_them_go_on_resume()
    {
        Until(() => m_Pilot.Aim is { CanAim: true }, 20, "aiming");
        var shell = EngineObject.FindObjectOfType<DesktopShell>()!;
        var clicks = Plays(SoundNames.UI_CLICK).Count;
        m_Host.Input.Tap(HudFixture.CenterOf(shell.pauseButton!));
        m_Host.StepFrames(3);
        Assert.True(Application.isPaused);
        Assert.True(Rec.Paused);
        Assert.Equal(clicks + 1, Plays(SoundNames.UI_CLICK).Count);
        var resume = shell.pausePanel!.items[0].button!;
        m_Host.Input.Tap(HudFixture.CenterOf(resume));
        m_Host.StepFrames(3);
        Assert.False(Application.isPaused);
        Assert.False(Rec.Paused);
        Assert.Equal(clicks + 2, Plays(SoundNames.UI_CLICK).Count);
        Assert.Contains(SoundNames.SEA_AMBIENCE, Rec.RunningLoops);
        Assert.Equal(SoundNames.MUSIC, Rec.Music);
    }
}
