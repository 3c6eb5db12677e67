/*
 * Checks RandomUtils' sampling and shuffling, which draw from two separate sources. Sample uses
 * the engine's generator, set through InitState, while Shuffle uses RandomUtils' own rng, whose
 * sequence SampleWithSeed starts from its seed. Several tests therefore call SampleWithSeed only
 * for that effect and ignore the element it returns. Both sources are shared static state, so a
 * test that needs repeatable results seeds the right one first.
 */
using Broadside.Engine;
using EngineRandom = Broadside.Engine.Random;

namespace Broadside.Tests.Game;

public class RandomUtilsTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private static List<int> Numbers(int count) => Enumerable.Range(0, count).ToList();

    [Fact]
    public void A_seeded_sample_depends_only_on_the_seed()
    {
        var ships = new List<string> { "sloop", "brig", "frigate", "galleon", "schooner", "cutter", "ketch" };
        var first = RandomUtils.SampleWithSeed(ships, 7);
        // These calls disturb both generators between the two seeded samples: the shuffle advances
        // rng, and the next two lines reset and advance the engine's. Neither may influence the
        // second pick.
        RandomUtils.Shuffle(Numbers(20));
        EngineRandom.InitState(99);
        RandomUtils.Sample(ships);
        Assert.Equal(first, RandomUtils.SampleWithSeed(ships, 7));

        // The seed picks the element: across seeds every ship turns up.
        var picked = Enumerable.Range(0, 200).Select(seed => RandomUtils.SampleWithSeed(ships, seed)).ToHashSet();
        Assert.Equal(ships.Count, picked.Count);
    }

    [Fact]
    public void Shuffles_after_a_seeded_sample_continue_its_sequence()
    {
        // Runs a seeded sample and then two shuffles, so that the returned order depends on more
        // than the first draws after the seed.
        List<int> ShuffledAfterSeed(int seed)
        {
            RandomUtils.SampleWithSeed(new[] { 1, 2, 3 }, seed);
            var list = Numbers(10);
            RandomUtils.Shuffle(list);
            RandomUtils.Shuffle(list);
            return list;
        }

        Assert.Equal(ShuffledAfterSeed(42), ShuffledAfterSeed(42));
        Assert.NotEqual(ShuffledAfterSeed(42), ShuffledAfterSeed(43));
    }

    [Fact]
    public void Shuffle_keeps_every_element_and_works_on_arrays()
    {
        RandomUtils.SampleWithSeed(new[] { 0 }, 5);
        var list = new List<string> { "a", "b", "b", "c", "d", "e", "f", "g" };
        RandomUtils.Shuffle(list);
        // Sorting both sides ignores order but not number, so losing or doubling one of the two
        // "b" entries would show.
        Assert.Equal(new[] { "a", "b", "b", "c", "d", "e", "f", "g" }, list.Order());

        var fires = Enumerable.Range(0, 12).ToArray();
        RandomUtils.Shuffle(fires);
        Assert.Equal(Enumerable.Range(0, 12), fires.Order());
        // This holds because the sequence was seeded above. An unseeded shuffle could in principle
        // return the starting order, though with 12! possible orders that is very unlikely.
        Assert.NotEqual(Enumerable.Range(0, 12), fires);
    }

    [Fact]
    public void Shuffling_fewer_than_two_elements_changes_nothing_and_draws_nothing()
    {
        // Seeds the sequence, runs the given action and then shuffles ten numbers. If the action
        // draws even once, the ten numbers should come out in a different order than the reference
        // run, which does nothing in between.
        List<int> ShuffledTen(Action between)
        {
            RandomUtils.SampleWithSeed(new[] { 0 }, 11);
            between();
            var list = Numbers(10);
            RandomUtils.Shuffle(list);
            return list;
        }

        var single = new List<string> { "only" };
        var empty = new List<string>();
        var reference = ShuffledTen(() => { });
        Assert.Equal(reference, ShuffledTen(() =>
        {
            RandomUtils.Shuffle(single);
            RandomUtils.Shuffle(empty);
        }));
        Assert.Equal(new[] { "only" }, single);
        Assert.Empty(empty);
    }

    [Fact]
    public void Shuffle_gives_every_order_about_equally_often()
    {
        // Three letters have six orders, so 6000 shuffles give about 1000 each. The band of 150
        // either way is about five standard deviations of roughly 29, and the fixed seed keeps the
        // counts the same from run to run.
        RandomUtils.SampleWithSeed(new[] { 0 }, 2024);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 6000; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            RandomUtils.Shuffle(list);
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void Sample_draws_from_the_engine_generator_over_the_whole_list()
    {
        var list = new[] { 'w', 'x', 'y', 'z' };
        var rngBefore = RandomUtils.rng;

        EngineRandom.InitState(3);
        // ToList makes the 400 draws before the generator is set back. A lazy sequence would draw
        // only during the comparison.
        var run = Enumerable.Range(0, 400).Select(_ => RandomUtils.Sample(list)).ToList();
        EngineRandom.InitState(3);
        Assert.Equal(run, Enumerable.Range(0, 400).Select(_ => RandomUtils.Sample(list)));

        // The array is already in ascending order, so the sorted distinct picks must equal it:
        // every position, including the first and last, was reached.
        Assert.Equal(list, run.Distinct().Order());
        // The same rng object must still be in place, since plain sampling may not replace the
        // generator that shuffles rely on.
        Assert.Same(rngBefore, RandomUtils.rng);
    }

    [Fact]
    public void Sampling_an_empty_list_is_refused_and_leaves_the_generator_alone()
    {
        var empty = new List<int>();
        var rngBefore = RandomUtils.rng;
        // Taken before the refused calls, so that a draw made ahead of the check for an empty list
        // would show up as a changed state at the end.
        var state = EngineRandom.state;

        Assert.Throws<InvalidOperationException>(() => RandomUtils.Sample(empty));
        // The refusal must come before the seed takes effect; otherwise a failed call would
        // already have replaced rng and changed later shuffles.
        Assert.Throws<InvalidOperationException>(() => RandomUtils.SampleWithSeed(empty, 7));
        Assert.Throws<ArgumentNullException>(() => RandomUtils.Shuffle<int>(null!));
        Assert.Same(rngBefore, RandomUtils.rng);
        Assert.Equal(state, EngineRandom.state);
    }
}
