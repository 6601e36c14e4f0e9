using Quorvi.Catalog;
using Quorvi.Cloud.Swaps;

namespace Quorvi.Cloud.Tests;

public sealed class SwapMatchingTests
{
    private static string C(int page) => Catalogue.Entries[page - 1].Id;

    /// <summary>A collector who has found the pages given and holds the spares given (a page twice is two spares).</summary>
    private static SwapSide Side(int[] found, int[] spares) => new(
        Catalogue.Entries.Where(e => e.Id != Catalogue.JokerId && !found.Contains(e.Index)).Select(e => e.Id).ToArray(),
        SpareList.Counts(spares.Select(p => SpareList.NewToken(C(p)))));

    private static FriendView Friend(string id, SwapSide side, params string[] friendsWith) =>
        new(id, id, side.Needs.ToArray(), side.Spares, friendsWith);

    public static TheoryData<int[], int[], int[], int[], string, string, string> PairCases => new()
    {
        // me found, my spares, friend found, friend spares, can give, can get, swaps (give>get)
        { [1, 2, 3], [2, 3], [1, 4], [4], "2,3", "4", "2>4" },
        { [1, 2], [2, 2, 1], [3], [3, 3], "2,1", "3", "2>3" },      // the doll I hold most of goes first
        { [1], [1], [1], [1], "", "", "" },                        // both have it: nothing to do
        { [1, 2], [1], [3], [], "1", "", "" },                     // a gift only, no swap
        { [1, 5, 9], [5, 9], [2, 3], [2, 3], "5,9", "2,3", "5>2;9>3" },
    };

    [Theory]
    [MemberData(nameof(PairCases))]
    public void A_pair_match_lists_both_sides_and_swaps_one_for_one(int[] found, int[] spares, int[] theirFound, int[] theirSpares, string give, string get, string swaps)
    {
        static string Pages(IEnumerable<string> ids) => string.Join(',', ids.Select(id => Catalogue.Find(id)!.Index));
        PairMatch match = SwapMatching.Pair(Side(found, spares), "f", Side(theirFound, theirSpares));
        Assert.Equal(give, Pages(match.CanGive));
        Assert.Equal(get, Pages(match.CanGet));
        Assert.Equal(swaps, string.Join(';', match.Swaps.Select(s => $"{Catalogue.Find(s.Give)!.Index}>{Catalogue.Find(s.Get)!.Index}")));
    }

    [Fact]
    public void The_joker_and_unknown_ids_are_never_offered()
    {
        var me = new SwapSide([C(1)], new Dictionary<string, int> { [Catalogue.JokerId] = 1, ["NOPE"] = 2 });
        var friend = new SwapSide([Catalogue.JokerId, "NOPE"], new Dictionary<string, int> { [C(1)] = 1 });
        PairMatch match = SwapMatching.Pair(me, "f", friend);
        Assert.Empty(match.CanGive);
        Assert.Equal([C(1)], match.CanGet);
    }

    [Fact]
    public void A_three_way_swap_is_found_where_no_pair_swap_exists_and_only_among_friends_of_each_other()
    {
        // I spare 3 that B misses; B spares 1 that C misses; C spares 5 that I miss. No pair can swap.
        SwapSide me = Side(found: [1, 3, 7], spares: [3]);
        SwapSide b = Side(found: [1, 2, 7], spares: [1, 7]);
        SwapSide c = Side(found: [2, 3, 5], spares: [5]);
        CycleMatch cycle = Assert.Single(SwapMatching.Cycles(me, [Friend("B", b, "C"), Friend("C", c, "B")]));
        Assert.Equal(new CycleMatch("B", "C", C(3), C(1), C(5)), cycle);
        Assert.Equal([new SwapGive(SwapParties.Me, "B", C(3)), new SwapGive("B", "C", C(1)), new SwapGive("C", SwapParties.Me, C(5))], cycle.Gives);

        // B and C do not know each other: they cannot hand a doll over, so no cycle.
        Assert.Empty(SwapMatching.Cycles(me, [Friend("B", b), Friend("C", c)]));
        // Known from one side only is not enough either.
        Assert.Empty(SwapMatching.Cycles(me, [Friend("B", b, "C"), Friend("C", c)]));

        // Once I have a pair swap with B (B now spares 5 too, which I miss), the circle is not offered.
        SwapSide bWithPair = Side(found: [1, 2, 5, 7], spares: [1, 5]);
        Assert.NotEmpty(SwapMatching.Pair(me, "B", bWithPair).Swaps);
        Assert.Empty(SwapMatching.Cycles(me, [Friend("B", bWithPair, "C"), Friend("C", c, "B")]));
    }

    [Theory]
    [InlineData("Ayşe", null)]
    [InlineData("  Can   K  ", null)]
    [InlineData("A", Nicknames.TooShort)]
    [InlineData("Thirteen char", Nicknames.TooLong)]
    [InlineData("a@b.com", Nicknames.BadCharacters)]
    [InlineData("ali\u200bveli", Nicknames.BadCharacters)]
    [InlineData("x.y", Nicknames.BadCharacters)]
    public void Nicknames_are_short_and_plain(string name, string? problem) => Assert.Equal(problem, Nicknames.Problem(name));

    [Fact]
    public void Spare_documents_hold_only_tokens_of_dolls()
    {
        Assert.Null(SpareList.Problem(new Dictionary<string, object?> { ["spares"] = new List<object?> { SpareList.NewToken(C(1)) } }));
        Assert.NotNull(SpareList.Problem(new Dictionary<string, object?> { ["spares"] = new List<object?> { "JOKER#abcdefgh" } }));
        Assert.NotNull(SpareList.Problem(new Dictionary<string, object?> { ["spares"] = new List<object?> { C(1) } }));
        Assert.NotNull(SpareList.Problem(new Dictionary<string, object?> { ["spares"] = "LJA3K7#abcdefgh" }));
        Assert.NotNull(SpareList.Problem(new Dictionary<string, object?> { ["spares"] = new List<object?>(), ["message"] = "hi" }));
        Assert.NotNull(SpareList.Problem(new Dictionary<string, object?> { ["spares"] = Enumerable.Range(0, SpareList.MaxTokens + 1).Select(_ => (object?)SpareList.NewToken(C(1))).ToList() }));
    }
}
