/*
 * Pins the contract of LinqHelper's list operations: what they return, how they treat the results
 * collection passed in, and what they do on empty, null or repeating input. Where, Select, ToList
 * and ToDictionary fill a collection the caller may supply, which lets it be reused, while OrderBy
 * sorts its argument itself. The tests share no state; each builds its own lists and compares both
 * contents and, where reuse matters, object identity.
 */
namespace Broadside.Tests.Game;

public class LinqHelperTests
{
    private sealed record Item(string Name, int Key);

    [Fact]
    public void Where_Select_and_ToList_refill_the_callers_list()
    {
        var items = new List<int> { 5, 2, 8, 1, 9 };
        var results = new List<int> { 100, 200 };

        // Same compares references, so the caller's own list must come back. That 100 and 200 are
        // missing from the next check shows the old contents are dropped, not appended to.
        Assert.Same(results, LinqHelper.Where(items, results, x => x > 4));
        Assert.Equal(new[] { 5, 8, 9 }, results);
        Assert.Same(results, LinqHelper.ToList(items, results));
        Assert.Equal(items, results);

        var texts = new List<string> { "old" };
        Assert.Same(texts, LinqHelper.Select(items, texts, x => "#" + x));
        Assert.Equal(new[] { "#5", "#2", "#8", "#1", "#9" }, texts);

        // With null for the results a new list is returned, and the source keeps its five numbers,
        // as the last check of this test confirms.
        Assert.Equal(new[] { 2, 1 }, LinqHelper.Where(items, null, x => x < 4));
        Assert.Equal(new[] { 10, 4, 16, 2, 18 }, LinqHelper.Select(items, (List<int>?)null, x => x * 2));
        Assert.Equal(new[] { 3, 4 }, LinqHelper.ToList(new HashSet<int> { 3, 4 }, null));
        Assert.Equal(new[] { 5, 2, 8, 1, 9 }, items);
    }

    [Fact]
    public void A_list_given_as_its_own_results_is_worked_in_place_and_loses_nothing()
    {
        var items = new List<int> { 5, 2, 8, 1, 9 };
        // Source and results are one list here, so clearing the results before reading would leave
        // nothing to filter. The three steps build on each other: the filter leaves 5, 8, 9, the
        // copy onto itself keeps them, and the projection turns them into 6, 9, 10.
        Assert.Equal(new[] { 5, 8, 9 }, LinqHelper.Where(items, items, x => x > 4));
        Assert.Equal(new[] { 5, 8, 9 }, LinqHelper.ToList(items, items));
        Assert.Equal(new[] { 6, 9, 10 }, LinqHelper.Select(items, items, x => x + 1));
        Assert.Equal(new[] { 6, 9, 10 }, items);
    }

    [Fact]
    public void ToDictionary_refills_the_map_and_refuses_a_repeated_key()
    {
        var map = new Dictionary<string, Item> { ["stale"] = new("stale", 0) };
        var items = new List<Item> { new("a", 1), new("b", 2) };

        // The map is emptied before it is filled: "stale" must be gone from the keys checked next.
        Assert.Same(map, LinqHelper.ToDictionary(items, map, x => x.Name));
        Assert.Equal(new[] { "a", "b" }, map.Keys.Order());
        Assert.Equal(2, LinqHelper.ToDictionary(items, null, x => x.Key)[2].Key);

        // Names now run a, b, a. The second "a" must throw instead of overwriting the first, even
        // though the map still holds entries from the earlier call.
        items.Add(new Item("a", 3));
        Assert.Throws<ArgumentException>(() => LinqHelper.ToDictionary(items, map, x => x.Name));
    }

    [Fact]
    public void Folds_and_tests_walk_in_order()
    {
        var words = new List<string> { "fore", "main", "mizzen" };
        // The fold starts from the empty seed and appends in list order: ">fore", then
        // ">fore>main", then ">fore>main>mizzen".
        Assert.Equal(">fore>main>mizzen", LinqHelper.Aggregate(words, "", (acc, w) => acc + ">" + w));

        var visited = new List<string>();
        LinqHelper.Foreach(words, visited.Add);
        Assert.Equal(words, visited);

        Assert.True(LinqHelper.All(words, w => w.Length >= 4));
        Assert.False(LinqHelper.All(words, w => w.StartsWith('f')));
        // On an empty list the predicate has nothing to judge, so All is true even with one that
        // refuses everything, and Any below is false even with one that accepts everything.
        Assert.True(LinqHelper.All(new List<string>(), _ => false));
        Assert.True(LinqHelper.Any(words, w => w == "main"));
        Assert.False(LinqHelper.Any(new List<string>(), _ => true));

        Assert.Equal("main", LinqHelper.Find(words, w => w.StartsWith('m')));
        Assert.Null(LinqHelper.Find(words, w => w == "jib"));
        // A miss gives the default of the element type: null for the strings above, 0 for
        // integers. FindIndex reports a miss as -1, which cannot be mistaken for a position.
        Assert.Equal(0, LinqHelper.Find(new[] { 1, 2 }, x => x > 5));
        Assert.Equal(1, LinqHelper.FindIndex(words, w => w.StartsWith('m')));
        Assert.Equal(-1, LinqHelper.FindIndex(words, w => w == "jib"));
    }

    [Fact]
    public void A_callback_that_shortens_the_list_ends_the_walk()
    {
        var items = new List<int> { 1, 2, 3, 4 };
        var seen = new List<int>();
        // Visiting 1 removes 4, visiting 2 removes 3, and index 2 is then past the end of the two
        // that remain. The walk must therefore check the current count at every step; a foreach
        // statement over the List would throw once it had been changed.
        LinqHelper.Foreach(items, x =>
        {
            seen.Add(x);
            items.RemoveAt(items.Count - 1);
        });
        Assert.Equal(new[] { 1, 2 }, seen);
    }

    [Fact]
    public void Ends_extremes_and_sums()
    {
        var items = new List<Item> { new("a", 4), new("b", -2), new("c", 9), new("d", 1) };
        Assert.Equal("a", LinqHelper.First(items).Name);
        Assert.Equal("d", LinqHelper.Last(items).Name);
        Assert.Equal(9, LinqHelper.Max(items, x => x.Key));
        Assert.Equal(-2, LinqHelper.Min(items, x => x.Key));
        // Halved keys are 2, -1, 4.5 and 0.5, so the fraction in 4.5 shows that float keys are not
        // compared as integers.
        Assert.Equal(4.5f, LinqHelper.Max(items, x => x.Key / 2f));
        Assert.Equal(-1f, LinqHelper.Min(items, x => x.Key / 2f));
        Assert.Equal(12f, LinqHelper.Sum(items, x => x.Key));
        Assert.Equal(0f, LinqHelper.Sum(new List<Item>(), x => x.Key));

        // Single precision all the way: a double sum would end at 16777218.
        Assert.Equal(16_777_216f, LinqHelper.Sum(new List<float> { 16_777_216f, 1f, 1f }, x => x));
    }

    [Fact]
    public void Max_of_one_element_asks_its_key_twice()
    {
        var calls = 0;
        // The selector is counted because it runs once more than there are elements here: a
        // selector with side effects or a high cost will notice.
        Assert.Equal(7, LinqHelper.Max(new[] { 7 }, x => { calls++; return x; }));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Operations_without_an_element_to_answer_with_are_errors()
    {
        var empty = new List<int>();
        Assert.Throws<InvalidOperationException>(() => LinqHelper.First(empty));
        Assert.Throws<InvalidOperationException>(() => LinqHelper.Last(empty));
        Assert.Throws<InvalidOperationException>(() => LinqHelper.Max(empty, x => x));
        Assert.Throws<InvalidOperationException>(() => LinqHelper.Min(empty, x => (float)x));
        // A null source is told apart from an empty one by its exception type. The type argument
        // is written out because null and the lambda give the compiler nothing to infer it from.
        Assert.Throws<ArgumentNullException>(() => LinqHelper.Where<int>(null!, null, _ => true));
    }

    [Fact]
    public void OrderBy_sorts_in_place_and_may_swap_equal_keys()
    {
        var a = new Item("a", 1);
        var b = new Item("b", 3);
        var c = new Item("c", 1);
        var d = new Item("d", 0);
        var items = new List<Item> { a, b, c, d };

        Assert.Same(items, LinqHelper.OrderBy(items, x => x.Key));
        // Items a and c share key 1 and went in as a, c but come out as c, a. The sort is not
        // stable, and this exact order is pinned, so a different sorting algorithm, even a stable
        // one, fails here.
        Assert.Equal(new[] { d, c, a, b }, items);

        var texts = new[] { "Brilliant!", "Ok", "Nice", "Great", "" };
        // An array is sorted in place as well and returned as the same object.
        Assert.Same(texts, LinqHelper.OrderBy(texts, t => t.Length));
        Assert.Equal(new[] { "", "Ok", "Nice", "Great", "Brilliant!" }, texts);

        var shuffled = new List<int> { 9, -4, 7, 0, 7, 3, 12, -8 };
        LinqHelper.OrderBy(shuffled, x => x);
        Assert.Equal(new[] { -8, -4, 0, 3, 7, 7, 9, 12 }, shuffled);
    }
}
