using Broadside.Autoplay;
using Broadside.Bench.Sim;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// The turn passes once per volley on the real game with the shipped data: every balancing variant and
/// timing set, a fleet of three, the double shot on every play, and the enemies' reload mode.
/// </summary>
public class HandOverTests
{
    public static TheoryData<string, string, bool> Variants()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var design in new[] { "classic", "standard", "gentle" })
        foreach (var timing in new[] { "normal", "brisk" })
            data.Add(design, timing, false);
        data.Add("standard", "normal", true);
        data.Add("gentle", "brisk", true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void One_volley_hands_the_turn_over_once(string design, string timing, bool reload)
    {
        // In reload mode the enemies fire on their timer all along, also through the double shot's
        // advert: a steady aimer against two ships is the fight that lasts long enough to see a sinking
        // hand the turn on.
        var run = reload
            ? PlayFleet(design, timing, reload, plays: 4, seed: 5, fleet: 2, skill: 0, doubleShot: 0.5)
            : PlayFleet(design, timing, reload, plays: 4, seed: 5);

        Assert.True(run.Errors.Count == 0, string.Join("\n", run.Errors));
        Assert.True(run.Duplicates == 0, string.Join("\n", run.TurnBreaches));
        Assert.True(run.DoubleShots > 0, "no volley was fired with the double shot");
        // Every volley but a level's last hands the turn on: in turn mode to the enemies and back.
        var shots = run.Shots;
        Assert.True(run.HandOvers >= (reload ? 1 : 2) * (shots - run.Levels.Count), $"{run.HandOvers} hand-overs for {shots} volleys in {run.Levels.Count} plays");
        if (reload) Assert.Contains(run.Levels, l => l.Enemies == 2 && l.Won); // the first sinking did not stall the level
        else Assert.Contains(run.Levels, l => l.Enemies == 3);
    }

    [Theory]
    // a level won in two volleys, an enemies' turn between them
    [InlineData(false, "NEW_GAME START_NEW_TURN READY_ALLY_AIM ALLY_AIMING ALLY_SHIP_SHOOT ENEMY_SHIP_SHOOT START_NEW_TURN READY_ALLY_AIM ALLY_AIMING ALLY_SHIP_SHOOT ENEMY_SHIP_DEAD GAMEOVER", 2, 0)]
    [InlineData(false, "NEW_GAME START_NEW_TURN ALLY_SHIP_SHOOT ENEMY_SHIP_SHOOT ENEMY_SHIP_SHOOT", 1, 1)]
    [InlineData(false, "NEW_GAME START_NEW_TURN ALLY_SHIP_SHOOT ENEMY_SHIP_SHOOT START_NEW_TURN START_NEW_TURN", 2, 1)]
    [InlineData(false, "NEW_GAME START_NEW_TURN ALLY_SHIP_SHOOT ALLY_AIMING", 0, 1)]
    [InlineData(false, "NEW_GAME START_NEW_TURN ALLY_SHIP_SHOOT ENEMY_SHIP_SHOOT GAMEOVER START_NEW_TURN", 1, 1)]
    // reload mode: the enemies' timer hands nothing over, the ally's hit enemy does
    [InlineData(true, "NEW_GAME START_NEW_TURN ENEMY_SHIP_SHOOT ALLY_SHIP_SHOOT ENEMY_SHIP_SHOOT START_NEW_TURN ALLY_AIMING ALLY_SHIP_SHOOT START_NEW_TURN", 2, 0)]
    [InlineData(true, "NEW_GAME START_NEW_TURN ALLY_SHIP_SHOOT START_NEW_TURN START_NEW_TURN", 1, 1)]
    public void The_referee_counts_hand_overs_and_flags_the_second_of_one_volley(bool reload, string events, int handOvers, int duplicates)
    {
        using var referee = new TurnReferee(() => 7, () => reload);
        foreach (var e in events.Split(' ')) referee.Observe("GamePlay." + e);
        Assert.Equal((handOvers, duplicates), (referee.HandOvers, referee.Duplicates));
        Assert.Equal(duplicates, referee.Breaches.Count);
        Assert.All(referee.Breaches, b => Assert.StartsWith("level 7: ", b));
    }

    /// <summary>
    /// Plays <paramref name="plays"/> plays from the first level of the variant that brings
    /// <paramref name="fleet"/> enemies, taking the double shot whenever it is offered.
    /// </summary>
    internal static SimRun PlayFleet(string design, string timing, bool reload, int plays, int seed, int fleet = 3, double skill = 0.3, double doubleShot = 1)
    {
        var prepared = false;
        var runner = new SimRunner(plays, seed, skill)
        {
            DoubleShot = doubleShot,
            Configure = config =>
            {
                // The live balancing is the one the A/B step puts in force; both timing variants get the chosen set.
                config.design1 = design switch { "classic" => config.design, "gentle" => config.design2, _ => config.design1 };
                var tween = timing == "brisk" ? config.designTweenScaleV1 : config.designTweenScaleV0;
                config.designTweenScaleV0 = config.designTweenScaleV1 = tween;
            },
            OnReady = (_, player) => player.StartScreen += _ =>
            {
                if (prepared) return;
                prepared = true;
                // As the developer menu does: a fleet, its level, the mode; the tables re-read and the level rebuilt.
                var game = Pool.Get<Broadside.Game>();
                game.isHaveMultiShip = true;
                game.isUseEnemyReload = reload;
                var lineUps = Pool.Get<DesignConfig>().enemyMultiShipData;
                var level = 1;
                while (lineUps.ShipCountByLevel(level) != fleet) level++;
                Pool.Get<PlayerSecret>().levelGame = level;
                EventController.RaiseEvent(GP.RESET_CONFIG);
                EventController.RaiseEvent(GP.NEW_GAME);
            },
        };
        return runner.Run();
    }
}
