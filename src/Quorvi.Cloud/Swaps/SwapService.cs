/*
 * Keeps friendships, friend codes and deals as store documents and changes them by optimistic
 * concurrency. A changing method reads what it depends on, judges it, and commits its writes with
 * the versions it read; an Aborted commit sends it back to fresh reads, for a limited number of
 * attempts. An account's Profile lists the ids of its links, friends and deals, and the overview
 * follows them from there. A deal is proposed, gathers confirmations and is settled by the commit
 * that carries the last one; CheckGivesAsync judges its dolls at both ends of that path.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorvi.Catalog;

namespace Quorvi.Cloud.Swaps;

/// <summary>
/// Swaps between friends, for the account named by each call (the server's caller, the embedded
/// backend's signed-in account). Friendships, codes, deals and what waits to be scanned live in
/// collections devices cannot reach as documents; what a collector learns of a friend is only
/// their nickname, needs and spares. Every change is one commit guarded by the versions of what
/// it read, so of two deals competing for one spare exactly one settles: the other meets the
/// changed spares on its retry and fails with a message.
/// </summary>
public sealed class SwapService(DocumentStore store, TimeProvider? clock = null)
{
    public const string ProfilesCollection = "SwapProfiles";
    /// <summary>
    /// One document per pair of accounts, under their LinkId. Its state is "asked" or "friends"; no
    /// document means no relation.
    /// </summary>
    public const string LinksCollection = "SwapLinks";
    public const string CodesCollection = "SwapFriendCodes";
    /// <summary>
    /// Deals hold account ids in their parties and gives; ViewAsync turns them into friendship ids
    /// before a collector sees them.
    /// </summary>
    public const string DealsCollection = "SwapDeals";
    /// <summary>
    /// One document per receiving account, with the characters settled deals bring it in "toScan".
    /// </summary>
    public const string IncomingCollection = "SwapIncoming";
    /// <summary>
    /// Read here and not written. Settling still guards its version, so a find that lands meanwhile
    /// aborts the commit.
    /// </summary>
    public const string UsersCollection = "users";

    /// <summary>
    /// Compared with Profile.Links, so requests still waiting count as well. The number is repeated
    /// in the text of TooManyFriends.
    /// </summary>
    public const int MaxFriends = 40;
    /// <summary>
    /// Applies to each party of a new deal, not just the proposer. Both TooManyDeals texts repeat
    /// the number.
    /// </summary>
    public const int MaxOpenDeals = 3;
    public const int MaxGives = 6;
    /// <summary>
    /// Counts ended deals in a profile's list; open ones are kept on top of it. Trimming drops ids
    /// from the profile and leaves the deal documents in place.
    /// </summary>
    public const int DealsKept = 20;
    /// <summary>
    /// Runs from the proposal; a confirmation does not extend it.
    /// </summary>
    public static readonly TimeSpan DealLifetime = TimeSpan.FromDays(7);

    public const string CodeUnknown = "This friend code is not known; check what you typed.";
    /// <summary>
    /// Also the answer when the owner's profile already names a newer code.
    /// </summary>
    public const string CodeExpired = "This friend code has expired; ask your friend to show a new one.";
    public const string CodeOwn = "This is your own friend code; show it to your friend.";
    public const string AlreadyFriends = "You are friends already.";
    public const string AlreadyAsked = "You asked already; your friend still has to accept.";
    public const string TooManyFriends = "A collector has at most 40 friends.";
    public const string NotAFriend = "This is not one of your friends.";
    public const string NoRequest = "There is no such friend request.";
    public const string OwnRequest = "Your friend has to accept this one.";
    public const string DealUnknown = "There is no such proposal.";
    public const string DealClosed = "This proposal is no longer open.";
    public const string DealExpired = "This proposal expired; nothing was swapped.";
    public const string TooManyDeals = "{0} has 3 open proposals already; settle or decline one first.";
    public const string TooManyDealsOwn = "You have 3 open proposals already; settle or decline one first.";
    public const string BadDeal = "A proposal swaps dolls among you and your friends: each of 2 or 3 collectors gives and gets at least one, at most 6 dolls in all.";
    public const string NotFriends = "{0} and {1} are not friends.";
    public const string NoSpare = "{0} has no spare {1} any more; nothing was swapped.";
    public const string HasIt = "{0} has {1} already; nothing was swapped.";
    public const string NotSwappable = "Only dolls of the line can be swapped.";

    /// <summary>
    /// Expiry checks and stored times go through this clock by way of Now, so a provider passed in
    /// controls them together.
    /// </summary>
    private readonly TimeProvider time = clock ?? TimeProvider.System;

    /// <summary>The id of a friendship, the same from both sides; derived from both accounts, it gives neither away.</summary>
    public static string LinkId(string one, string other)
    {
        // Ordinal order makes the arguments interchangeable: ("u2", "u1") and ("u1", "u2") both
        // give "u1\nu2". The line break keeps pairs such as "ab", "c" and "a", "bc" apart.
        string pair = string.CompareOrdinal(one, other) < 0 ? one + "\n" + other : other + "\n" + one;
        // The first 24 hex digits are 96 bits of the hash. Ids are computed again wherever
        // accounts are compared or shown, so changing the prefix, the order or the length would
        // cut existing links off from the profiles that list them.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("swap-link\n" + pair)))[..24];
    }

    // ---- nickname and codes ----

    public async Task SetNicknameAsync(string userId, string nickname, CancellationToken cancellationToken = default)
    {
        // Problem cleans the text before judging it, so outer and doubled spaces are no reason to
        // refuse; the same cleaned form is saved below.
        if (Nicknames.Problem(nickname) is string problem)
        {
            throw new CloudException(ErrorKind.InvalidArgument, problem);
        }

        await ChangeProfileAsync(userId, p => p.Nickname = Nicknames.Clean(nickname), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Stores the new code, removes the previous one and points the profile at the new one in a
    /// single commit, so the profile and the codes collection agree.
    /// </summary>
    public async Task<FriendCode> CreateFriendCodeAsync(string userId, CancellationToken cancellationToken = default)
    {
        // In the catch filter "or" belongs to the pattern, so the limit covers both kinds: an id
        // already taken or a changed profile leads to a new draw, and the tenth failure reaches
        // the caller.
        for (int attempt = 1; ; attempt++)
        {
            DateTime now = Now;
            string code = FriendCodes.New();
            string id = FriendCodes.StorageId(code);
            Profile profile = await ReadProfileAsync(userId, cancellationToken).ConfigureAwait(false);
            var writes = new List<DocumentWrite>
            {
                DocumentWrite.Create(new DocumentPath(CodesCollection, id), new Dictionary<string, object?> { ["from"] = userId, ["expiresAt"] = now + FriendCodes.Lifetime }),
            };
            // Empty until the account makes its first code. UseFriendCodeAsync would refuse a
            // replaced code anyway, by comparing it with the profile; deleting it keeps dead codes
            // from piling up.
            if (profile.Code is { Length: > 0 } old)
            {
                writes.Add(DocumentWrite.Delete(new DocumentPath(CodesCollection, old)));
            }

            profile.Code = id;
            writes.Add(profile.Write());
            try
            {
                await store.CommitAsync(new CommitRequest(writes, [profile.Read]), cancellationToken).ConfigureAwait(false);
                // The caller gets the code itself, while the profile holds its storage id. The
                // expiry comes from the same "now" as the stored one, so both agree.
                return new FriendCode(code, now + FriendCodes.Lifetime);
            }
            catch (CloudException e) when (e.Kind is ErrorKind.AlreadyExists or ErrorKind.Aborted && attempt < 10)
            {
                // A code made on another device at the same moment: draw again.
            }
        }
    }

    /// <summary>Asks the code's collector for friendship: scanning is this side's acceptance, theirs follows on their device.</summary>
    public async Task<string> UseFriendCodeAsync(string userId, string typedCode, CancellationToken cancellationToken = default)
    {
        // Text that cannot be read as a code gets the same answer as an unknown one, without a
        // read of the store.
        string code = FriendCodes.Normalize(typedCode) ?? throw new CloudException(ErrorKind.NotFound, CodeUnknown);
        var codePath = new DocumentPath(CodesCollection, FriendCodes.StorageId(code));
        for (int attempt = 1; ; attempt++)
        {
            DocumentSnapshot found = await store.GetAsync(codePath, cancellationToken).ConfigureAwait(false);
            // A code replaced by a newer one ends here too, since its document is deleted.
            if (!found.Exists)
            {
                throw new CloudException(ErrorKind.NotFound, CodeUnknown);
            }

            // The end is exclusive: a code made at 12:00 works until just before 12:15 and is
            // refused at 12:15.
            if (Now >= found.GetTimestamp("expiresAt"))
            {
                throw new CloudException(ErrorKind.NotFound, CodeExpired);
            }

            string owner = found.GetString("from") ?? "";
            // Going on would load the same profile as both sides and write it twice, which a
            // commit does not allow.
            if (owner == userId)
            {
                throw new CloudException(ErrorKind.InvalidArgument, CodeOwn);
            }

            Profile mine = await ReadProfileAsync(userId, cancellationToken).ConfigureAwait(false);
            Profile theirs = await ReadProfileAsync(owner, cancellationToken).ConfigureAwait(false);
            // The owner may have made a new code between the two reads. The profile names the
            // current one, so a mismatch means this code was replaced.
            if (theirs.Code != codePath.Id)
            {
                throw new CloudException(ErrorKind.NotFound, CodeExpired);
            }

            string linkId = LinkId(userId, owner);
            var linkPath = new DocumentPath(LinksCollection, linkId);
            DocumentSnapshot link = await store.GetAsync(linkPath, cancellationToken).ConfigureAwait(false);
            // An existing link has three cases: already friends and asked by this side are
            // refused, while a request from the other side falls through and becomes the
            // acceptance.
            if (link.Exists)
            {
                if (link.GetString("state") == "friends")
                {
                    throw new CloudException(ErrorKind.AlreadyExists, AlreadyFriends);
                }

                if (link.GetString("askedBy") == userId)
                {
                    throw new CloudException(ErrorKind.AlreadyExists, AlreadyAsked);
                }
            }

            // Links holds requests as well as friendships. With 39 entries the new link becomes
            // the fortieth; with 40 on either side it is refused.
            if (mine.Links.Count >= MaxFriends || theirs.Links.Count >= MaxFriends)
            {
                throw new CloudException(ErrorKind.ResourceExhausted, TooManyFriends);
            }

            // Both scanned each other's codes: that is both sides' yes.
            bool both = link.Exists;
            // For a crossing request this overwrites the stored link and makes the second scanner
            // "askedBy". Which account is "a" and which "b" does not matter, since OtherOf looks
            // at both.
            var writes = new List<DocumentWrite>
            {
                DocumentWrite.Set(linkPath, new Dictionary<string, object?>
                {
                    ["a"] = userId, ["b"] = owner, ["askedBy"] = userId, ["state"] = both ? "friends" : "asked", ["at"] = Now,
                }),
            };
            // Both profiles list the link from the moment of asking, so the other side sees the
            // request; Friends gains it when both have said yes.
            Join(mine, linkId, both);
            Join(theirs, linkId, both);
            writes.Add(mine.Write());
            writes.Add(theirs.Write());
            try
            {
                // Guards all four documents that were judged. The code is among them although it
                // is not written, so replacing it meanwhile aborts this; the link's version is
                // guarded even if it is missing, so two simultaneous first requests cannot both go
                // through.
                await store.CommitAsync(new CommitRequest(writes, [new ReadVersion(codePath, found.Version), new ReadVersion(linkPath, link.Version), mine.Read, theirs.Read]), cancellationToken)
                    .ConfigureAwait(false);
                return theirs.ShownNickname;
            }
            catch (CloudException e) when (e.Kind == ErrorKind.Aborted && attempt < 10)
            {
                // One of them changed meanwhile: judge again.
            }
        }
    }

    /// <summary>
    /// Turns a request into a friendship, on the word of the side that did not ask. The link and
    /// both profiles change in one commit, so neither side is a friend alone.
    /// </summary>
    public Task AcceptFriendAsync(string userId, string friendId, CancellationToken cancellationToken = default) =>
        RetryAsync(async () =>
        {
            var linkPath = new DocumentPath(LinksCollection, friendId);
            DocumentSnapshot link = await store.GetAsync(linkPath, cancellationToken).ConfigureAwait(false);
            // OtherOf gives null to an account that is not in the link, so the id of a friendship
            // between others reads as no request.
            string? other = link.Exists ? OtherOf(link, userId) : null;
            if (other is null || link.GetString("state") != "asked")
            {
                // With the other side known, the state is what failed the test, so the link is
                // past asking; otherwise there is no link for this caller.
                throw new CloudException(ErrorKind.NotFound, other is not null ? AlreadyFriends : NoRequest);
            }

            if (link.GetString("askedBy") == userId)
            {
                throw new CloudException(ErrorKind.InvalidArgument, OwnRequest);
            }

            // The friend limit is not counted again: the request already took its place in both
            // Links lists when it was made.
            Profile mine = await ReadProfileAsync(userId, cancellationToken).ConfigureAwait(false);
            Profile theirs = await ReadProfileAsync(other, cancellationToken).ConfigureAwait(false);
            Join(mine, friendId, true);
            Join(theirs, friendId, true);
            // Starts from the stored fields, so the accounts and the asker stay in the link when
            // it is written back.
            var updated = link.ToDictionary();
            updated["state"] = "friends";
            await store.CommitAsync(new CommitRequest([DocumentWrite.Set(linkPath, updated), mine.Write(), theirs.Write()],
                [new ReadVersion(linkPath, link.Version), mine.Read, theirs.Read]), cancellationToken).ConfigureAwait(false);
        });

    /// <summary>Ends the friendship (or request) from either side; open proposals between the two are cancelled.</summary>
    public Task UnfriendAsync(string userId, string friendId, CancellationToken cancellationToken = default) =>
        RetryAsync(async () =>
        {
            var linkPath = new DocumentPath(LinksCollection, friendId);
            DocumentSnapshot link = await store.GetAsync(linkPath, cancellationToken).ConfigureAwait(false);
            // A missing link and one between other accounts get the same answer.
            string other = (link.Exists ? OtherOf(link, userId) : null) ?? throw new CloudException(ErrorKind.NotFound, NotAFriend);
            Profile mine = await ReadProfileAsync(userId, cancellationToken).ConfigureAwait(false);
            Profile theirs = await ReadProfileAsync(other, cancellationToken).ConfigureAwait(false);
            // Removing an id that is not in a list does nothing, so a request, which is in Links
            // and not in Friends, goes the same way as a friendship.
            mine.Links.Remove(friendId);
            mine.Friends.Remove(friendId);
            theirs.Links.Remove(friendId);
            theirs.Friends.Remove(friendId);
            var writes = new List<DocumentWrite> { DocumentWrite.Delete(linkPath), mine.Write(), theirs.Write() };
            var reads = new List<ReadVersion> { new(linkPath, link.Version), mine.Read, theirs.Read };
            // Finds the deals both take part in, those with a third collector included. The ids
            // stay in the profiles, so the cancelled deals are still listed.
            foreach (string dealId in mine.Deals.Intersect(theirs.Deals).ToArray())
            {
                var dealPath = new DocumentPath(DealsCollection, dealId);
                DocumentSnapshot deal = await store.GetAsync(dealPath, cancellationToken).ConfigureAwait(false);
                // Looks at the stored state, not at StateOf, so a deal past its time that is still
                // stored as open is marked cancelled as well.
                if (deal.Exists && deal.GetString("state") == DealStates.Open)
                {
                    var ended = deal.ToDictionary();
                    ended["state"] = DealStates.Cancelled;
                    writes.Add(DocumentWrite.Set(dealPath, ended));
                    // If a last confirmation settles the deal first, this version no longer
                    // matches; the retry then finds the deal settled and leaves it alone.
                    reads.Add(new ReadVersion(dealPath, deal.Version));
                }
            }

            await store.CommitAsync(new CommitRequest(writes, reads), cancellationToken).ConfigureAwait(false);
        });

    // ---- what a collector sees ----

    public async Task<SwapOverview> OverviewAsync(string userId, CancellationToken cancellationToken = default)
    {
        // Documents are read one by one without a commit, so the answer may mix moments. That is
        // harmless for showing, because each change judges its own fresh reads.
        Profile mine = await ReadProfileAsync(userId, cancellationToken).ConfigureAwait(false);
        IReadOnlyList<string> toScan = await ToScanAsync(userId, cancellationToken).ConfigureAwait(false);
        var friends = new List<FriendView>();
        var requests = new List<FriendRequest>();
        var others = new Dictionary<string, (string User, Profile Profile)>(StringComparer.Ordinal);
        // First pass: loads the other side of each link, friends and requests alike. The second
        // pass needs these profiles together to see who knows whom.
        foreach (string linkId in mine.Links)
        {
            DocumentSnapshot link = await store.GetAsync(new DocumentPath(LinksCollection, linkId), cancellationToken).ConfigureAwait(false);
            // The link may have been deleted after the profile was read, so a listed id without a
            // usable link is passed over.
            if (!link.Exists || OtherOf(link, userId) is not string other)
            {
                continue;
            }

            Profile theirs = await ReadProfileAsync(other, cancellationToken).ConfigureAwait(false);
            others[linkId] = (other, theirs);
            if (link.GetString("state") != "friends")
            {
                requests.Add(new FriendRequest(linkId, theirs.ShownNickname, link.GetString("askedBy") == userId));
            }
        }

        foreach ((string linkId, (string other, Profile theirs)) in others)
        {
            // Requests are in "others" too; they were listed above and must not reveal needs or
            // spares.
            if (!mine.Friends.Contains(linkId))
            {
                continue;
            }

            var side = await SideAsync(other, cancellationToken).ConfigureAwait(false);
            // A friendship has a different id for each pair, so it is computed again from the
            // accounts. For viewer V with friends B and C, B's list is searched for the id of B
            // and C, and the result names C by the id V knows. Friends of B that V does not have
            // are left out.
            var mutual = others.Where(o => o.Key != linkId && mine.Friends.Contains(o.Key) && theirs.Friends.Contains(LinkId(other, o.Value.User)))
                .Select(o => o.Key).ToArray();
            friends.Add(new FriendView(linkId, theirs.ShownNickname, side.Needs, side.Spares, mutual));
        }

        var deals = new List<DealView>();
        // Ids are appended as deals are made, so reversing shows the newest first. AsEnumerable
        // picks the LINQ Reverse; the list's own would turn the profile's list round in place.
        foreach (string dealId in mine.Deals.AsEnumerable().Reverse())
        {
            DocumentSnapshot deal = await store.GetAsync(new DocumentPath(DealsCollection, dealId), cancellationToken).ConfigureAwait(false);
            if (deal.Exists)
            {
                deals.Add(await ViewAsync(userId, deal, cancellationToken).ConfigureAwait(false));
            }
        }

        var own = await SideAsync(userId, cancellationToken).ConfigureAwait(false);
        return new SwapOverview(mine.ShownNickname, own.Needs, own.Spares, friends, requests, deals, toScan);
    }

    /// <summary>What the collector misses (neither found nor on its way from a swap) and holds spare.</summary>
    private async Task<(IReadOnlyList<string> Needs, IReadOnlyDictionary<string, int> Spares)> SideAsync(string userId, CancellationToken cancellationToken)
    {
        var found = Collected(await store.GetAsync(new DocumentPath(UsersCollection, userId), cancellationToken).ConfigureAwait(false));
        var coming = await ToScanAsync(userId, cancellationToken).ConfigureAwait(false);
        var spares = SpareList.Counts(SpareList.Tokens(await store.GetAsync(new DocumentPath(SpareList.Collection, userId), cancellationToken).ConfigureAwait(false)));
        // Leaving out dolls on their way keeps matching from offering them a second time. With A
        // found and B still to scan, of A, B and C just C is needed.
        var needs = Catalogue.Entries.Where(e => SpareList.IsSwappable(e.Id) && !found.Contains(e.Id) && !coming.Contains(e.Id)).Select(e => e.Id).ToArray();
        return (needs, spares);
    }

    /// <summary>Characters on their way to the collector that are not in its collection yet (a scan ends the wait).</summary>
    private async Task<IReadOnlyList<string>> ToScanAsync(string userId, CancellationToken cancellationToken)
    {
        DocumentSnapshot incoming = await store.GetAsync(new DocumentPath(IncomingCollection, userId), cancellationToken).ConfigureAwait(false);
        if (!incoming.Exists)
        {
            return [];
        }

        var found = Collected(await store.GetAsync(new DocumentPath(UsersCollection, userId), cancellationToken).ConfigureAwait(false));
        // The stored list may still hold dolls scanned since; they are hidden here and leave the
        // document when the next settlement writes it.
        return Strings(incoming, "toScan").Where(c => !found.Contains(c)).Distinct(StringComparer.Ordinal).ToArray();
    }

    // ---- deals ----

    public async Task<DealView> ProposeAsync(string userId, IReadOnlyList<SwapGive> gives, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(gives);
        // This first read serves to translate friend ids into accounts. Friendships are judged
        // again on fresh profiles in each attempt below.
        Profile mine = await ReadProfileAsync(userId, cancellationToken).ConfigureAwait(false);
        // The proposer names friends by friendship id; the deal keeps the accounts.
        var accounts = new Dictionary<string, string>(StringComparer.Ordinal) { [SwapParties.Me] = userId };
        foreach (string handle in gives.SelectMany(g => new[] { g.From, g.To }).Distinct(StringComparer.Ordinal))
        {
            if (handle == SwapParties.Me)
            {
                continue;
            }

            // An id outside the caller's friends is not looked up but treated as a missing link,
            // so a waiting request and a made-up id are refused alike.
            DocumentSnapshot link = mine.Friends.Contains(handle) ? await store.GetAsync(new DocumentPath(LinksCollection, handle), cancellationToken).ConfigureAwait(false) : DocumentSnapshot.Missing(new DocumentPath(LinksCollection, handle));
            accounts[handle] = (link.Exists ? OtherOf(link, userId) : null) ?? throw new CloudException(ErrorKind.PermissionDenied, NotAFriend);
        }

        var stored = gives.Select(g => new SwapGive(accounts[g.From], accounts[g.To], g.Character)).ToArray();
        var parties = stored.SelectMany(g => new[] { g.From, g.To }).Distinct(StringComparer.Ordinal).ToArray();
        // Each party must give and get. "Me to A, A to me" passes, as does "me to A, A to B, B to
        // me"; "me to A, A to B" fails, because B gives nothing and the proposer gets nothing.
        if (stored.Length is < 2 or > MaxGives || parties.Length is < 2 or > 3 || stored.Any(g => g.From == g.To)
            || parties.Any(p => !stored.Any(g => g.From == p) || !stored.Any(g => g.To == p)))
        {
            throw new CloudException(ErrorKind.InvalidArgument, BadDeal);
        }

        if (stored.Any(g => !SpareList.IsSwappable(g.Character)))
        {
            throw new CloudException(ErrorKind.InvalidArgument, NotSwappable);
        }

        // Each attempt loads the profiles anew, since the lists changed in memory by a failed
        // attempt must not be used again. A deal id already in use also comes back here for
        // another draw.
        for (int attempt = 1; ; attempt++)
        {
            var profiles = new Dictionary<string, Profile>(StringComparer.Ordinal);
            foreach (string party in parties)
            {
                profiles[party] = await ReadProfileAsync(party, cancellationToken).ConfigureAwait(false);
            }

            // Judged on accounts, so it also covers a hand-over between the two other collectors
            // in a swap of three. One check per giver and receiver is enough, however many dolls
            // pass between them.
            foreach (SwapGive give in stored.DistinctBy(g => (g.From, g.To)))
            {
                if (!profiles[give.From].Friends.Contains(LinkId(give.From, give.To)))
                {
                    throw new CloudException(ErrorKind.InvalidArgument, Format(NotFriends, profiles[give.From].ShownNickname, profiles[give.To].ShownNickname));
                }
            }

            // An early answer for the proposer, not a reservation: the versions read here are left
            // out of the commit, so spares may go elsewhere before the last yes. SettleAsync
            // checks them again under guard.
            var check = await CheckGivesAsync(stored, profiles, cancellationToken).ConfigureAwait(false);
            if (check.Problem is string problem)
            {
                throw new CloudException(ErrorKind.InvalidArgument, problem);
            }

            foreach ((string party, Profile profile) in profiles)
            {
                // Deals past their time are not counted, as OpenDealsAsync goes by StateOf.
                var open = await OpenDealsAsync(profile, cancellationToken).ConfigureAwait(false);
                // The newest ended deals stay listed, open ones always.
                var keep = profile.Deals.Where(d => !open.Contains(d)).TakeLast(DealsKept).Concat(open).ToHashSet(StringComparer.Ordinal);
                // With 25 ended and 2 open deals, the 5 oldest ended ones go and 22 stay, in their
                // old order; the new deal makes 23. The trimmed list is saved with the commit
                // below.
                profile.Deals.RemoveAll(d => !keep.Contains(d));
                if (open.Count >= MaxOpenDeals)
                {
                    // The proposer is addressed directly; another party is named by nickname, so
                    // the caller knows whose proposals stand in the way.
                    throw new CloudException(ErrorKind.ResourceExhausted, party == userId ? TooManyDealsOwn : Format(TooManyDeals, profile.ShownNickname));
                }
            }

            DateTime now = Now;
            // Drawn at random, so unlike a friendship id it cannot be worked out from the
            // accounts.
            string dealId = RandomNumberGenerator.GetString("0123456789abcdefghijklmnopqrstuvwxyz", 20);
            var deal = new Dictionary<string, object?>
            {
                ["parties"] = parties.ToList<object?>(),
                ["gives"] = stored.Select(g => (object?)new Dictionary<string, object?> { ["from"] = g.From, ["to"] = g.To, ["character"] = g.Character }).ToList(),
                ["confirmed"] = new List<object?> { userId },
                ["state"] = DealStates.Open,
                ["proposedBy"] = userId,
                ["createdAt"] = now,
                ["expiresAt"] = now + DealLifetime,
            };
            var dealPath = new DocumentPath(DealsCollection, dealId);
            // The deal and its entry in each party's profile go in together; without the entry a
            // party would not see the proposal in its overview.
            var writes = new List<DocumentWrite> { DocumentWrite.Create(dealPath, deal) };
            foreach (Profile profile in profiles.Values)
            {
                profile.Deals.Add(dealId);
                writes.Add(profile.Write());
            }

            try
            {
                // Guards the profiles that were counted. If two proposals for one party run at
                // once, the second to commit is aborted and counts again, so together they cannot
                // pass the limit.
                await store.CommitAsync(new CommitRequest(writes, profiles.Values.Select(p => p.Read).ToArray()), cancellationToken).ConfigureAwait(false);
                return await ViewAsync(userId, await store.GetAsync(dealPath, cancellationToken).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);
            }
            catch (CloudException e) when (e.Kind is ErrorKind.Aborted or ErrorKind.AlreadyExists && attempt < 10)
            {
                // A party's proposals changed meanwhile: count them again.
            }
        }
    }

    /// <summary>
    /// This party's yes. Confirming again changes nothing (a resent confirmation counts once). The
    /// last yes settles in the same commit: every giver still holds the spare and every receiver
    /// still misses the doll, or nothing changes but the deal, which fails with the reason.
    /// </summary>
    public async Task<DealView> ConfirmAsync(string userId, string dealId, CancellationToken cancellationToken = default)
    {
        // The deal moves on in one commit that holds the new confirmation and, for the last party,
        // the changes to spares and incoming dolls too.
        var dealPath = DealPath(dealId);
        // Up to 20 attempts, more than elsewhere, since settling guards several documents per
        // party. The pause grows with the attempt: 1 to 4 ms after the first, 1 to 94 ms after the
        // nineteenth, so rivals drift apart.
        for (int attempt = 1; ; attempt++)
        {
            DocumentSnapshot deal = await ReadDealAsync(userId, dealPath, cancellationToken).ConfigureAwait(false);
            string state = StateOf(deal);
            var confirmed = Strings(deal, "confirmed").ToList();
            // "And" binds before "or": a closed deal returns as it is, and so does a repeated yes
            // while others are missing. With A and B of three confirmed, another yes from A
            // changes nothing, while C's makes three of three and settles. A deal found open with
            // all confirmed goes on to settle.
            if (state != DealStates.Open || confirmed.Contains(userId) && confirmed.Count < Strings(deal, "parties").Length)
            {
                return await ViewAsync(userId, deal, cancellationToken).ConfigureAwait(false);
            }

            if (!confirmed.Contains(userId))
            {
                confirmed.Add(userId);
            }

            // A working copy: SettleAsync changes it while "deal" stays as it was read.
            var updated = deal.ToDictionary();
            updated["confirmed"] = confirmed.ToList<object?>();
            var writes = new List<DocumentWrite>();
            var reads = new List<ReadVersion> { new(dealPath, deal.Version) };
            if (confirmed.Count == Strings(deal, "parties").Length)
            {
                // Adds to the lists and to "updated" without committing, so the outcome and the
                // last yes stand or fall together.
                await SettleAsync(deal, updated, writes, reads, cancellationToken).ConfigureAwait(false);
            }

            // Built after SettleAsync has put the outcome into "updated". If the check failed,
            // this is the one write of the commit.
            writes.Insert(0, DocumentWrite.Set(dealPath, updated));
            try
            {
                // A failed outcome is guarded by the same versions as a settled one, so it is not
                // recorded on spares or finds that have changed since.
                await store.CommitAsync(new CommitRequest(writes, reads), cancellationToken).ConfigureAwait(false);
                return await ViewAsync(userId, await store.GetAsync(dealPath, cancellationToken).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);
            }
            catch (CloudException e) when (e.Kind == ErrorKind.Aborted && attempt < 20)
            {
                // Another deal took a spare, a find landed, or another party confirmed: judge again on fresh reads.
                await Task.Delay(Random.Shared.Next(1, 5 * attempt), cancellationToken).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// One party's no ends the deal for all of them, even after that party confirmed, as long as it
    /// is open.
    /// </summary>
    public async Task<DealView> DeclineAsync(string userId, string dealId, CancellationToken cancellationToken = default)
    {
        var dealPath = DealPath(dealId);
        for (int attempt = 1; ; attempt++)
        {
            DocumentSnapshot deal = await ReadDealAsync(userId, dealPath, cancellationToken).ConfigureAwait(false);
            // A closed deal is returned unchanged rather than refused, so declining twice does no
            // harm and a late no shows how the deal ended.
            if (StateOf(deal) != DealStates.Open)
            {
                return await ViewAsync(userId, deal, cancellationToken).ConfigureAwait(false);
            }

            var updated = deal.ToDictionary();
            updated["state"] = deal.GetString("proposedBy") == userId ? DealStates.Cancelled : DealStates.Declined;
            updated["endedBy"] = userId;
            try
            {
                // Racing with a confirmation, whichever commits first wins; the other side is
                // aborted and judges the new state.
                await store.CommitAsync(new CommitRequest([DocumentWrite.Set(dealPath, updated)], [new ReadVersion(dealPath, deal.Version)]), cancellationToken).ConfigureAwait(false);
                return await ViewAsync(userId, await store.GetAsync(dealPath, cancellationToken).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);
            }
            catch (CloudException e) when (e.Kind == ErrorKind.Aborted && attempt < 10)
            {
                // Confirmed or settled meanwhile: look again.
            }
        }
    }

    /// <summary>
    /// Works out the outcome of a fully confirmed deal and leaves the commit to ConfirmAsync: the
    /// deal's fields go into "updated", the spares and incoming dolls into "writes", and the
    /// versions judged into "reads".
    /// </summary>
    private async Task SettleAsync(DocumentSnapshot deal, Dictionary<string, object?> updated, List<DocumentWrite> writes, List<ReadVersion> reads, CancellationToken cancellationToken)
    {
        var gives = Gives(deal);
        var profiles = new Dictionary<string, Profile>(StringComparer.Ordinal);
        foreach (string party in Strings(deal, "parties"))
        {
            // Read for the nicknames in a failure message. Their versions are not guarded, so a
            // changed nickname does not hold up a settlement.
            profiles[party] = await ReadProfileAsync(party, cancellationToken).ConfigureAwait(false);
        }

        var check = await CheckGivesAsync(gives, profiles, cancellationToken).ConfigureAwait(false);
        // Added before the problem is looked at, so that a failure is guarded too.
        reads.AddRange(check.Reads);
        if (check.Problem is string problem)
        {
            updated["state"] = DealStates.Failed;
            updated["message"] = problem;
            // Returns before any spare or incoming write is added, so a failed deal moves no
            // dolls.
            return;
        }

        foreach (var giver in gives.GroupBy(g => g.From))
        {
            var tokens = check.Tokens[giver.Key].ToList<object?>();
            foreach (SwapGive give in giver)
            {
                // Takes out one token per doll given; which of several is not important. From A#1,
                // A#2 and B#3, giving A leaves A#2 and B#3. First finds a token each time because
                // CheckGivesAsync counted enough of them.
                tokens.Remove(tokens.First(t => SpareList.CharacterOf(t) == give.Character));
            }

            writes.Add(DocumentWrite.Set(new DocumentPath(SpareList.Collection, giver.Key), new Dictionary<string, object?> { [SpareList.Field] = tokens }));
        }

        foreach (var receiver in gives.GroupBy(g => g.To))
        {
            // This list already lacks what was scanned, so writing it back also clears those
            // entries from the stored document.
            var list = check.Incoming[receiver.Key].ToList<object?>();
            list.AddRange(receiver.Select(g => (object?)g.Character));
            writes.Add(DocumentWrite.Set(new DocumentPath(IncomingCollection, receiver.Key), new Dictionary<string, object?> { ["toScan"] = list }));
        }

        updated["state"] = DealStates.Settled;
        updated["settledAt"] = Now;
    }

    /// <summary>
    /// Problem is null when the gives still hold. Tokens is keyed by giver and Incoming by
    /// receiver, both by account id, and they are the lists behind the versions in Reads, so a
    /// commit can build on them.
    /// </summary>
    private sealed record GiveCheck(string? Problem, List<ReadVersion> Reads, Dictionary<string, IReadOnlyList<string>> Tokens, Dictionary<string, IReadOnlyList<string>> Incoming);

    /// <summary>Reads every giver's spares and every receiver's finds and incoming dolls, and says what no longer holds.</summary>
    private async Task<GiveCheck> CheckGivesAsync(IReadOnlyList<SwapGive> gives, Dictionary<string, Profile> profiles, CancellationToken cancellationToken)
    {
        var reads = new List<ReadVersion>();
        var tokens = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var incoming = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        // The first problem found is the one reported. The loops run on after it, so the reads
        // cover every giver and receiver in either case.
        string? problem = null;
        foreach (var giver in gives.GroupBy(g => g.From))
        {
            DocumentSnapshot spares = await store.GetAsync(new DocumentPath(SpareList.Collection, giver.Key), cancellationToken).ConfigureAwait(false);
            // A missing spares document is guarded as well, so one created meanwhile is noticed.
            reads.Add(new ReadVersion(spares.Path, spares.Version));
            tokens[giver.Key] = SpareList.Tokens(spares);
            var counts = SpareList.Counts(tokens[giver.Key]);
            foreach (var doll in giver.GroupBy(g => g.Character))
            {
                // Counts per character over the giver's whole part: with one spare A promised to
                // two receivers, 1 is less than 2 and the deal fails.
                if ((counts.TryGetValue(doll.Key, out int n) ? n : 0) < doll.Count())
                {
                    problem ??= Format(NoSpare, profiles[giver.Key].ShownNickname, NameOf(doll.Key));
                }
            }
        }

        foreach (var receiver in gives.GroupBy(g => g.To))
        {
            DocumentSnapshot user = await store.GetAsync(new DocumentPath(UsersCollection, receiver.Key), cancellationToken).ConfigureAwait(false);
            DocumentSnapshot coming = await store.GetAsync(new DocumentPath(IncomingCollection, receiver.Key), cancellationToken).ConfigureAwait(false);
            reads.Add(new ReadVersion(user.Path, user.Version));
            reads.Add(new ReadVersion(coming.Path, coming.Version));
            var found = Collected(user);
            // What was scanned since it came in has no reason to wait any more.
            incoming[receiver.Key] = Strings(coming, "toScan").Where(c => !found.Contains(c)).ToArray();
            foreach (SwapGive give in receiver)
            {
                // A receiver must lack the doll in three ways: not found, not on its way from an
                // earlier deal, and not given twice in this one.
                if (found.Contains(give.Character) || incoming[receiver.Key].Contains(give.Character) || receiver.Count(g => g.Character == give.Character) > 1)
                {
                    problem ??= Format(HasIt, profiles[receiver.Key].ShownNickname, NameOf(give.Character));
                }
            }
        }

        return new GiveCheck(problem, reads, tokens, incoming);
    }

    /// <summary>
    /// Reads the deals one by one, because the profile holds ids without states. An id whose
    /// document is missing is not counted.
    /// </summary>
    private async Task<List<string>> OpenDealsAsync(Profile profile, CancellationToken cancellationToken)
    {
        var open = new List<string>();
        foreach (string dealId in profile.Deals)
        {
            DocumentSnapshot deal = await store.GetAsync(new DocumentPath(DealsCollection, dealId), cancellationToken).ConfigureAwait(false);
            if (deal.Exists && StateOf(deal) == DealStates.Open)
            {
                open.Add(dealId);
            }
        }

        return open;
    }

    private async Task<DocumentSnapshot> ReadDealAsync(string userId, DocumentPath dealPath, CancellationToken cancellationToken)
    {
        DocumentSnapshot deal = await store.GetAsync(dealPath, cancellationToken).ConfigureAwait(false);
        // Another's deal reads as no deal at all.
        if (!deal.Exists || !Strings(deal, "parties").Contains(userId))
        {
            throw new CloudException(ErrorKind.NotFound, DealUnknown);
        }

        return deal;
    }

    /// <summary>The state, with an open deal past its time read as expired.</summary>
    private string StateOf(DocumentSnapshot deal)
    {
        // A deal without a state counts as failed, and so as closed.
        string state = deal.GetString("state") ?? DealStates.Failed;
        // Expiry is worked out on reading and the document keeps "open", so code that needs the
        // real state must ask here. A deal has expired from the exact moment of "expiresAt".
        return state == DealStates.Open && Now >= deal.GetTimestamp("expiresAt") ? DealStates.Expired : state;
    }

    private async Task<DealView> ViewAsync(string userId, DocumentSnapshot deal, CancellationToken cancellationToken)
    {
        // Computed from the accounts without a look at the link, so it also works for two parties
        // who are not friends. For a friend it equals the id in the overview, so the two can be
        // matched.
        string Handle(string account) => account == userId ? SwapParties.Me : LinkId(userId, account);
        var nicknames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string party in Strings(deal, "parties"))
        {
            nicknames[Handle(party)] = party == userId ? "You" : (await ReadProfileAsync(party, cancellationToken).ConfigureAwait(false)).ShownNickname;
        }

        string state = StateOf(deal);
        // Rebuilt for each viewer: the same stored deal shows "me" in a different place to each
        // party.
        return new DealView(
            deal.Id,
            state,
            Gives(deal).Select(g => new SwapGive(Handle(g.From), Handle(g.To), g.Character)).ToArray(),
            Strings(deal, "confirmed").Select(Handle).ToArray(),
            nicknames,
            deal.GetString("proposedBy") == userId,
            deal.GetTimestamp("expiresAt"),
            state == DealStates.Expired ? DealExpired : deal.TryGetValue("message", out string? message) ? message : null);
    }

    private static DocumentPath DealPath(string dealId)
    {
        // An id the path does not accept cannot belong to a deal, so it gets the same answer as an
        // unknown one.
        try
        {
            return new DocumentPath(DealsCollection, dealId);
        }
        catch (CloudException)
        {
            throw new CloudException(ErrorKind.NotFound, DealUnknown);
        }
    }

    /// <summary>
    /// Relies on the three string fields ProposeAsync stores for each give; a new field of a give
    /// has to be added in both places.
    /// </summary>
    private static SwapGive[] Gives(DocumentSnapshot deal) =>
        deal.GetArray("gives").OfType<IReadOnlyDictionary<string, object?>>()
            .Select(g => new SwapGive((string)g["from"]!, (string)g["to"]!, (string)g["character"]!)).ToArray();

    /// <summary>
    /// A missing document or a field that is not a list counts as nothing found, so a new account
    /// needs every doll.
    /// </summary>
    private static HashSet<string> Collected(DocumentSnapshot user) =>
        user.Exists && user.Fields.TryGetValue("collectedCharacters", out object? list) && list is IReadOnlyList<object?> ids
            ? ids.OfType<string>().ToHashSet(StringComparer.Ordinal)
            : [];

    /// <summary>
    /// Gives an empty array for a missing document or field and skips entries that are not text, so
    /// callers need no checks of their own.
    /// </summary>
    private static string[] Strings(DocumentSnapshot snapshot, string field) =>
        snapshot.Exists && snapshot.Fields.TryGetValue(field, out object? list) && list is IReadOnlyList<object?> items ? items.OfType<string>().ToArray() : [];

    /// <summary>
    /// The accounts may stand in either order, so both are tried. Null means the caller is not part
    /// of the link, which the callers use as their access check.
    /// </summary>
    private static string? OtherOf(DocumentSnapshot link, string userId)
    {
        string? a = link.GetString("a"), b = link.GetString("b");
        return a == userId ? b : b == userId ? a : null;
    }

    /// <summary>
    /// Keeps Friends within Links and adds an id once, so it can run on a profile that already
    /// lists the request.
    /// </summary>
    private static void Join(Profile profile, string linkId, bool friends)
    {
        if (!profile.Links.Contains(linkId))
        {
            profile.Links.Add(linkId);
        }

        if (friends && !profile.Friends.Contains(linkId))
        {
            profile.Friends.Add(linkId);
        }
    }

    /// <summary>
    /// Falls back to the id, so a message can still be made for a character the catalogue lacks.
    /// </summary>
    private static string NameOf(string character) => Catalogue.Find(character)?.Name ?? character;

    private static string Format(string text, params object[] parts) => string.Format(CultureInfo.InvariantCulture, text, parts);

    private DateTime Now => time.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Runs a change up to ten times while commits abort. The reads must be inside "change";
    /// versions read outside would stay stale and abort each time. Other errors go straight to the
    /// caller.
    /// </summary>
    private static async Task RetryAsync(Func<Task> change)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await change().ConfigureAwait(false);
                return;
            }
            catch (CloudException e) when (e.Kind == ErrorKind.Aborted && attempt < 10)
            {
                // Changed meanwhile: again on fresh reads.
            }
        }
    }

    /// <summary>
    /// The change may run more than once, each time on a newly read profile, so it should set
    /// values on that profile and have no other effect.
    /// </summary>
    private async Task ChangeProfileAsync(string userId, Action<Profile> change, CancellationToken cancellationToken) =>
        await RetryAsync(async () =>
        {
            Profile profile = await ReadProfileAsync(userId, cancellationToken).ConfigureAwait(false);
            change(profile);
            await store.CommitAsync(new CommitRequest([profile.Write()], [profile.Read]), cancellationToken).ConfigureAwait(false);
        }).ConfigureAwait(false);

    /// <summary>
    /// An account without a record gets an empty profile with the missing document's version, so
    /// its first write needs no special case and is guarded against another first write.
    /// </summary>
    private async Task<Profile> ReadProfileAsync(string userId, CancellationToken cancellationToken)
    {
        var path = new DocumentPath(ProfilesCollection, userId);
        DocumentSnapshot snapshot = await store.GetAsync(path, cancellationToken).ConfigureAwait(false);
        var profile = new Profile(path, snapshot.Version)
        {
            Nickname = snapshot.Exists && snapshot.TryGetValue("nickname", out string? name) ? name : null,
            Code = snapshot.Exists && snapshot.TryGetValue("code", out string? code) ? code : null,
        };
        profile.Links.AddRange(Strings(snapshot, "links"));
        profile.Friends.AddRange(Strings(snapshot, "friends"));
        profile.Deals.AddRange(Strings(snapshot, "deals"));
        return profile;
    }

    /// <summary>An account's own swap record: nickname, current friend code, friendships, its deals (the newest kept).</summary>
    private sealed class Profile(DocumentPath path, long version)
    {
        /// <summary>
        /// As stored, possibly null or no longer allowed; ShownNickname is the form for other
        /// collectors.
        /// </summary>
        public string? Nickname { get; set; }

        /// <summary>
        /// The storage id of the current friend code, not the code that was shown.
        /// </summary>
        public string? Code { get; set; }

        /// <summary>
        /// Ids of friendships and of waiting requests in both directions.
        /// </summary>
        public List<string> Links { get; } = [];

        /// <summary>
        /// The accepted part of Links; proposals and needs go by this list.
        /// </summary>
        public List<string> Friends { get; } = [];

        /// <summary>
        /// Oldest first. The trimming in ProposeAsync and the order of the overview depend on new
        /// ids being added at the end.
        /// </summary>
        public List<string> Deals { get; } = [];

        /// <summary>
        /// Holds the version from the time of reading, so a profile is good for one commit; after
        /// that it has to be read again.
        /// </summary>
        public ReadVersion Read => new(path, version);

        public string ShownNickname => Nicknames.Shown(Nickname);

        /// <summary>
        /// Writes all the fields, changed or not. A new field has to be added here and in
        /// ReadProfileAsync, or a change made elsewhere would not carry it along.
        /// </summary>
        public DocumentWrite Write() => DocumentWrite.Set(path, new Dictionary<string, object?>
        {
            ["nickname"] = Nickname,
            ["code"] = Code,
            ["links"] = Links.ToList<object?>(),
            ["friends"] = Friends.ToList<object?>(),
            ["deals"] = Deals.ToList<object?>(),
        });
    }
}
