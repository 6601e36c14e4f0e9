using Quorvi.Catalog;

namespace Quorvi.Cloud.Swaps;

/// <summary>What one collector misses and can spare, as matching needs it.</summary>
public sealed record SwapSide(IReadOnlyCollection<string> Needs, IReadOnlyDictionary<string, int> Spares)
{
    public static SwapSide Of(FriendView friend) => new(friend.Needs, friend.Spares);

    public int SpareCount(string character) => Spares.TryGetValue(character, out int n) ? n : 0;
}

/// <summary>
/// With one friend: what the viewer can give them (spares they miss), what they can give back,
/// and the one-for-one swaps both sides can make now (as many as the shorter list).
/// </summary>
public sealed record PairMatch(string FriendId, IReadOnlyList<string> CanGive, IReadOnlyList<string> CanGet, IReadOnlyList<(string Give, string Get)> Swaps);

/// <summary>A swap of three: the viewer gives <see cref="ToFirst"/> to the first friend, who gives <see cref="FirstToSecond"/> to the second, who gives <see cref="SecondToMe"/> back.</summary>
public sealed record CycleMatch(string First, string Second, string ToFirst, string FirstToSecond, string SecondToMe)
{
    public IReadOnlyList<SwapGive> Gives =>
    [
        new(SwapParties.Me, First, ToFirst),
        new(First, Second, FirstToSecond),
        new(Second, SwapParties.Me, SecondToMe),
    ];
}

/// <summary>
/// Finds swaps among friends; pure, so the app and tests run it on any lists. Dolls are ranked
/// by how many spares the giver holds (the more, the sooner they part with one), then in album
/// order, so the same lists always give the same answer.
/// </summary>
public static class SwapMatching
{
    public static PairMatch Pair(SwapSide me, string friendId, SwapSide friend)
    {
        ArgumentNullException.ThrowIfNull(me);
        ArgumentNullException.ThrowIfNull(friend);
        IReadOnlyList<string> give = Giveable(me, friend);
        IReadOnlyList<string> get = Giveable(friend, me);
        var swaps = give.Zip(get).Select(p => (p.First, p.Second)).ToArray();
        return new PairMatch(friendId, give, get, swaps);
    }

    /// <summary>What <paramref name="giver"/> holds spare and <paramref name="receiver"/> misses, best first.</summary>
    public static IReadOnlyList<string> Giveable(SwapSide giver, SwapSide receiver)
    {
        ArgumentNullException.ThrowIfNull(giver);
        ArgumentNullException.ThrowIfNull(receiver);
        return giver.Spares.Where(s => s.Value > 0 && SpareList.IsSwappable(s.Key) && receiver.Needs.Contains(s.Key))
            .OrderByDescending(s => s.Value).ThenBy(s => Catalogue.Find(s.Key)!.Index)
            .Select(s => s.Key).ToArray();
    }

    /// <summary>Each friend's pair match, friends with something to swap first.</summary>
    public static IReadOnlyList<PairMatch> Pairs(SwapSide me, IReadOnlyList<FriendView> friends)
    {
        ArgumentNullException.ThrowIfNull(friends);
        return friends.Select(f => Pair(me, f.FriendId, SwapSide.Of(f)))
            .OrderByDescending(m => m.Swaps.Count).ThenByDescending(m => m.CanGive.Count + m.CanGet.Count).ToArray();
    }

    /// <summary>
    /// Swaps of three where pairs do not help: for two friends who are friends with each other and
    /// with neither of whom the viewer has a one-for-one swap, the best doll for each of the three
    /// hand-overs, each direction round the circle once.
    /// </summary>
    public static IReadOnlyList<CycleMatch> Cycles(SwapSide me, IReadOnlyList<FriendView> friends)
    {
        ArgumentNullException.ThrowIfNull(me);
        ArgumentNullException.ThrowIfNull(friends);
        var stuck = friends.Where(f => Pair(me, f.FriendId, SwapSide.Of(f)).Swaps.Count == 0).ToArray();
        var cycles = new List<CycleMatch>();
        foreach (FriendView first in stuck)
        {
            foreach (FriendView second in stuck)
            {
                if (first.FriendId == second.FriendId || !first.FriendsWith.Contains(second.FriendId) || !second.FriendsWith.Contains(first.FriendId))
                {
                    continue;
                }

                var a = Giveable(me, SwapSide.Of(first));
                var b = Giveable(SwapSide.Of(first), SwapSide.Of(second));
                var c = Giveable(SwapSide.Of(second), me);
                if (a.Count > 0 && b.Count > 0 && c.Count > 0)
                {
                    cycles.Add(new CycleMatch(first.FriendId, second.FriendId, a[0], b[0], c[0]));
                }
            }
        }

        return cycles;
    }
}
