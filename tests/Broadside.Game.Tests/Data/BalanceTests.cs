using System.Numerics;
using Broadside.Engine;
using Xunit.Abstractions;

namespace Broadside.Tests.Game;

/// <summary>
/// Plays the shipped balance on paper with the game's own fight arithmetic: full-power shots
/// needed per level, the gold of the first wins against the first upgrade, and many short careers
/// of an average aimer to see where he starts to lose.
/// </summary>
public class BalanceTests
{
    // A "good" shot lands a tenth of the damage distance from the weak point: e^(-0.5) ≈ 0.61.
    private const float GOOD_POWER = 0.6065307f;
    private const float AIM_COEF = 5f;

    private readonly ITestOutputHelper m_Out;

    public BalanceTests(ITestOutputHelper output) => m_Out = output;

    public static TheoryData<string> Designs => new() { "design", "design1", "design2" };

    [Theory]
    [MemberData(nameof(Designs))]
    public void Level_one_takes_two_to_four_good_shots(string which)
    {
        using var host = new HeadlessHost();
        var design = Pick(DesignDataLoader.LoadShipped(), which);
        foreach (var multiShip in new[] { false, true })
        {
            var best = ShotsToWin(design, 1, 1, 1f, multiShip);
            var good = ShotsToWin(design, 1, 1, GOOD_POWER, multiShip);
            Assert.InRange(best, 2, 4);
            Assert.InRange(good, 2, 4);
        }
        var line = string.Join(" ", Enumerable.Range(1, 10).Select(l => $"L{l}:{ShotsToWin(design, l, 1, 1f, false)}/{ShotsToWin(design, l, 1, 1f, true)}"));
        m_Out.WriteLine($"{which} full-power shots with a fresh ship (one enemy / multi-ship worst line-up): {line}");
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void The_first_upgrade_is_affordable_after_at_most_two_wins(string which)
    {
        using var host = new HeadlessHost();
        var design = Pick(DesignDataLoader.LoadShipped(), which);
        var firstPrice = Math.Min(At(design.allyAttack, 1).price, At(design.allyHitPoint, 1).price);
        var gold = new EconomyItem();
        var wins = 0;
        while (!gold.IsEnoughFor(firstPrice) && wins < 3) gold.SetAdd(At(design.goldWin, ++wins).IntValue());
        m_Out.WriteLine($"{which}: first upgrade {firstPrice} gold (attack {design.allyAttack.basePrice}, hit points {design.allyHitPoint.basePrice}); " +
            $"rewards L1..L5 {string.Join(", ", Enumerable.Range(1, 5).Select(l => At(design.goldWin, l).IntValue()))}; affordable after {wins} wins");
        Assert.InRange(wins, 1, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_average_aimer_loses_now_and_then_from_level_five_on(bool multiShip)
    {
        using var host = new HeadlessHost();
        var design = DesignDataLoader.LoadShipped().design1;
        var rates = LossRates(design, multiShip, aimSpread: 0.4f, careers: 300, levels: 12);
        m_Out.WriteLine($"design1 {(multiShip ? "multi-ship" : "one enemy")}, loss rate per level: " +
            string.Join(" ", rates.Select((r, i) => $"L{i + 1}:{r:P0}")));

        Assert.All(rates.Take(4), r => Assert.True(r < 0.03, $"levels 1-4 should not be lost, rate {r:P1}"));
        var fiveToTen = rates.Skip(4).Take(6).Average();
        Assert.InRange(fiveToTen, 0.04, 0.40);
        Assert.True(rates.Skip(4).Count(r => r > 0) >= 5, "losses should show up on most levels from 5 on");
    }

    [Fact]
    public void A_careful_aimer_loses_less_than_a_careless_one()
    {
        using var host = new HeadlessHost();
        var design = DesignDataLoader.LoadShipped().design1;
        var careful = LossRates(design, false, aimSpread: 0.25f, careers: 200, levels: 10).Skip(4).Average();
        var careless = LossRates(design, false, aimSpread: 0.6f, careers: 200, levels: 10).Skip(4).Average();
        m_Out.WriteLine($"levels 5-10 loss rate: careful {careful:P0}, careless {careless:P0}");
        Assert.True(careful < careless);
        Assert.True(careless < 0.8, "even a poor aimer must be able to get on");
    }

    private static DesignConfig Pick(GameConfig config, string which) => which switch
    {
        "design" => config.design,
        "design1" => config.design1,
        _ => config.design2,
    };

    private static UpgradeItem At(UpgradeItem curve, int level)
    {
        var item = new UpgradeItem();
        item.SetConfig(curve);
        item.SetLevel(level);
        return item;
    }

    /// <summary>Damage of one ball at a power value, as a firing ship deals it.</summary>
    private static int BallDamage(int attack, float power, float minDamageRatio)
    {
        if (power == 0) return 0;
        var min = minDamageRatio * attack;
        return UpgradeItem.RoundToInt(min + (attack - min) * Math.Clamp(power, 0f, 1f));
    }

    /// <summary>The enemies of a level: (hit points, attack) per ship, from every line-up that level may draw.</summary>
    private static IEnumerable<List<(int hp, int attack)>> LineUps(DesignConfig design, int level, bool multiShip)
    {
        var attack = At(design.enemyAttack, level).IntValue();
        var hp = At(design.enemyHitPoint, level).IntValue();
        var count = multiShip ? design.enemyMultiShipData.ShipCountByLevel(level) : 1;
        foreach (var lineUp in design.enemyMultiShipData.MultiShipDataByShipCount(count))
        {
            yield return lineUp.listShip.Take(count)
                .Select(p => ((int)MathF.Floor(p.hp * hp / 100f), (int)MathF.Floor(p.damage * attack / 100f)))
                .ToList();
        }
    }

    /// <summary>Shots needed to sink every ship of the level's hardest line-up, all at one power.</summary>
    private static int ShotsToWin(DesignConfig design, int level, int attackLevel, float power, bool multiShip)
    {
        var damage = BallDamage(At(design.allyAttack, attackLevel).IntValue(), power, design.minDamageRatio);
        return LineUps(design, level, multiShip).Max(ships => ships.Sum(s => (s.hp + damage - 1) / damage));
    }

    /// <summary>
    /// Careers of a player who aims with a tremor (5 % misses, otherwise landing uniformly within
    /// <paramref name="aimSpread"/> of the damage distance), buys the cheaper affordable upgrade
    /// before every level (attack first on a tie), retries lost levels, and plays each level's
    /// seeded line-up. Returns the share of attempts lost per level.
    /// </summary>
    private static double[] LossRates(DesignConfig design, bool multiShip, float aimSpread, int careers, int levels)
    {
        var won = new int[levels];
        var lost = new int[levels];
        for (var career = 0; career < careers; career++)
        {
            var rng = new System.Random(career);
            var gold = new EconomyItem();
            var attack = At(design.allyAttack, 1);
            var hull = At(design.allyHitPoint, 1);
            var level = 1;
            for (var attempt = 0; level <= levels && attempt < 500; attempt++)
            {
                while (true)
                {
                    var next = attack.price <= hull.price ? attack : hull;
                    if (!gold.IsEnoughFor(next.price)) break;
                    gold.SetSpend(next.price);
                    next.UpgradeOne();
                }
                var lineUps = LineUps(design, level, multiShip).ToList();
                var ships = lineUps[new System.Random(level).Next(lineUps.Count)];
                var reward = At(design.goldWin, level).IntValue();
                if (Fight(design, level, attack.IntValue(), hull.IntValue(), ships, aimSpread, rng))
                {
                    won[level - 1]++;
                    gold.SetAdd(reward);
                    level++;
                }
                else
                {
                    lost[level - 1]++;
                    gold.SetAdd((int)(design.goldLoseRatio * reward));
                }
            }
        }
        return Enumerable.Range(0, levels).Select(i => won[i] + lost[i] == 0 ? 1.0 : lost[i] / (double)(won[i] + lost[i])).ToArray();
    }

    /// <summary>One level: the ally fires at the current enemy; while enemies remain, every survivor fires back.</summary>
    private static bool Fight(DesignConfig design, int level, int allyAttack, int allyHp, List<(int hp, int attack)> lineUp, float aimSpread, System.Random rng)
    {
        var ships = lineUp.ToList();
        var range = design.GetEnemyPowerMinMax(level);
        while (true)
        {
            var power = rng.NextDouble() < 0.05 ? 0f : MathF.Exp(-AIM_COEF * (float)rng.NextDouble() * aimSpread);
            var current = ships[0];
            current.hp -= BallDamage(allyAttack, power, design.minDamageRatio);
            if (current.hp <= 0) ships.RemoveAt(0);
            else ships[0] = current;
            if (ships.Count == 0) return true;
            foreach (var ship in ships)
            {
                var enemyPower = range.X + (range.Y - range.X) * (float)rng.NextDouble();
                allyHp -= BallDamage(ship.attack, enemyPower, design.minDamageRatio);
            }
            if (allyHp < 1) return false;
        }
    }
}
