/*
 * Sets the rules that a storage engine must keep, whatever it stores its data in. A subclass
 * supplies the engine through CreateEngineAsync; the test runner calls InitializeAsync before each
 * test, which opens it, and DisposeAsync afterwards. Tests build writes with W, commit them singly
 * with One or together through Engine.CommitAsync, and read back with GetAsync or ListAsync. The
 * rules rest on versions: each stored write gets a higher one, and a write may state the version
 * it expects to replace. Batch deletion and queries are reached by casting the engine to
 * IStorageCleanup and IStorageQueries, so an engine needs both to pass.
 */
using Quorvi.Cloud.Storage;

namespace Quorvi.Cloud.Tests;

/// <summary>
/// What every storage engine must do. A subclass supplies an engine over a fresh store; the
/// tests use their own collection names, so a shared store works too.
/// </summary>
public abstract class StorageEngineContract : IAsyncLifetime
{
    /// <summary>
    /// The random name keeps tests apart in a shared store. Some tests append a letter to it to get
    /// a neighbouring collection whose name starts with this one.
    /// </summary>
    private readonly string collection = "c" + Guid.NewGuid().ToString("N")[..12];
    /// <summary>
    /// Null until InitializeAsync has run. The null check in DisposeAsync covers an engine that
    /// could not be created.
    /// </summary>
    private IStorageEngine? engine;

    protected abstract Task<IStorageEngine> CreateEngineAsync();

    protected IStorageEngine Engine => engine!;

    public async Task InitializeAsync()
    {
        engine = await CreateEngineAsync();
        await engine.OpenAsync();
    }

    /// <summary>
    /// Virtual so that a subclass can also remove the store it created.
    /// </summary>
    public virtual async Task DisposeAsync()
    {
        if (engine is not null)
        {
            await engine.DisposeAsync();
        }
    }

    /// <summary>
    /// Commit times are passed in by the caller, so fixed values make the stored times predictable
    /// without reading a clock.
    /// </summary>
    private static readonly DateTime T1 = new(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private static readonly DateTime T2 = T1.AddMinutes(1);

    /// <summary>
    /// expected has three meanings: null sets no condition, 0 demands that the document does not
    /// exist, and a higher number demands exactly that version.
    /// </summary>
    private StorageWrite W(StorageWriteKind kind, string id, string? body = null, long? expected = null) =>
        new(kind, collection, id, body, expected);

    /// <summary>
    /// CommitAsync returns one version per write in the order given, so a single write has its
    /// version at index 0.
    /// </summary>
    private async Task<long> One(StorageWrite write, DateTime? time = null) =>
        (await Engine.CommitAsync([write], time ?? T1))[0];

    /// <summary>
    /// Accepts subclasses of CloudException and compares only the kind, which leaves engines free
    /// to throw more specific types.
    /// </summary>
    private static async Task<CloudException> Fails(ErrorKind kind, Func<Task> action)
    {
        CloudException e = await Assert.ThrowsAnyAsync<CloudException>(action);
        Assert.Equal(kind, e.Kind);
        return e;
    }

    [Fact]
    public async Task Insert_update_and_upsert_are_distinct()
    {
        Assert.Null(await Engine.GetAsync(collection, "a"));
        // An update must not create the document, which the read that follows confirms.
        await Fails(ErrorKind.NotFound, () => One(W(StorageWriteKind.Update, "a", "{}")));
        Assert.Null(await Engine.GetAsync(collection, "a"));

        long v1 = await One(W(StorageWriteKind.Insert, "a", """{"n":1}"""));
        await Fails(ErrorKind.AlreadyExists, () => One(W(StorageWriteKind.Insert, "a", """{"n":2}""")));
        long v2 = await One(W(StorageWriteKind.Update, "a", """{"n":3}"""), T2);
        long v3 = await One(W(StorageWriteKind.Upsert, "a", """{"n":4}"""), T2);
        long vb = await One(W(StorageWriteKind.Upsert, "b", """{"n":5}"""));

        StoredDocument a = (await Engine.GetAsync(collection, "a"))!;
        Assert.Equal("""{"n":4}""", a.Body);
        // The versions must rise with each write, while gaps between them are allowed.
        Assert.True(v1 > 0 && v2 > v1 && v3 > v2);
        Assert.Equal(v3, a.Version);
        // The create time stays at the insert's T1, although the later update and upsert were both
        // committed at T2.
        Assert.Equal(T1, a.CreateTime);
        Assert.Equal(T2, a.UpdateTime);
        // DateTime equality ignores Kind, so the comparisons above would also pass for a local or
        // unspecified time.
        Assert.Equal(DateTimeKind.Utc, a.UpdateTime.Kind);
        Assert.Equal("""{"n":5}""", (await Engine.GetAsync(collection, "b"))!.Body);
        Assert.True(vb > 0);
    }

    [Fact]
    public async Task Expected_versions_guard_every_write_kind()
    {
        long v = await One(W(StorageWriteKind.Insert, "a", "{}"));
        // Each row expects a state that does not hold: a wrong version, absence of a document that
        // exists, or a version of one that is missing. The guarded insert must report a conflict
        // here, whereas an unguarded insert of an existing id gives AlreadyExists.
        foreach (StorageWrite stale in new[]
        {
            W(StorageWriteKind.Update, "a", """{"x":1}""", v + 1),
            W(StorageWriteKind.Upsert, "a", """{"x":1}""", 0),
            W(StorageWriteKind.Delete, "a", null, v - 1),
            W(StorageWriteKind.Verify, "a", null, 0),
            W(StorageWriteKind.Verify, "missing", null, v),
            W(StorageWriteKind.Insert, "a", """{"x":1}""", 0),
        })
        {
            StorageConflictException conflict = await Assert.ThrowsAsync<StorageConflictException>(() => One(stale));
            Assert.Equal(ErrorKind.Aborted, conflict.Kind);
            Assert.Equal(collection, conflict.Collection);
            Assert.Equal(stale.Id, conflict.Id);
        }

        StoredDocument a = (await Engine.GetAsync(collection, "a"))!;
        Assert.Equal("{}", a.Body);
        Assert.Equal(v, a.Version);
        // Verify writes nothing and passes when the expectation holds, with 0 standing for a
        // document that is absent.
        await One(W(StorageWriteKind.Verify, "a", null, v));
        await One(W(StorageWriteKind.Verify, "missing", null, 0));
        Assert.True(await One(W(StorageWriteKind.Update, "a", """{"x":2}""", v)) > v);
    }

    [Fact]
    public async Task A_commit_applies_all_writes_or_none()
    {
        await One(W(StorageWriteKind.Insert, "keep", """{"v":"old"}"""));
        // The failing update comes last, after two writes that would succeed alone, so an engine
        // that applies writes one by one has to undo them.
        await Assert.ThrowsAnyAsync<CloudException>(() => Engine.CommitAsync(
        [
            W(StorageWriteKind.Upsert, "keep", """{"v":"new"}"""),
            W(StorageWriteKind.Insert, "fresh", "{}"),
            W(StorageWriteKind.Update, "absent", "{}"),
        ], T2));
        Assert.Equal("""{"v":"old"}""", (await Engine.GetAsync(collection, "keep"))!.Body);
        Assert.Null(await Engine.GetAsync(collection, "fresh"));

        IReadOnlyList<long> versions = await Engine.CommitAsync(
        [
            W(StorageWriteKind.Upsert, "keep", """{"v":"new"}"""),
            W(StorageWriteKind.Insert, "fresh", "{}"),
            W(StorageWriteKind.Verify, "absent", null, 0),
        ], T2);
        Assert.Equal(3, versions.Count);
        // Verifying an absent document yields 0, and it still takes a place in the result so that
        // positions match the writes.
        Assert.Equal(0, versions[2]);
        Assert.Equal("""{"v":"new"}""", (await Engine.GetAsync(collection, "keep"))!.Body);
        Assert.NotNull(await Engine.GetAsync(collection, "fresh"));
    }

    [Fact]
    public async Task A_body_over_the_size_limit_fails_the_whole_commit()
    {
        // Counted in UTF-8 bytes: two-byte letters push a body over the limit that its length in chars stays under.
        string over = "{\"t\":\"" + new string('ş', CloudJson.MaxBodyBytes / 2) + "\"}";
        // The wrapping text {"t":" and "} takes 8 characters, so this body is exactly MaxBodyBytes
        // long. It is accepted below, which makes the limit inclusive.
        string fits = "{\"t\":\"" + new string('x', CloudJson.MaxBodyBytes - 8) + "\"}";
        Assert.True(over.Length < CloudJson.MaxBodyBytes);
        await One(W(StorageWriteKind.Insert, "keep", """{"v":"old"}"""));
        foreach (StorageWriteKind kind in new[] { StorageWriteKind.Insert, StorageWriteKind.Upsert, StorageWriteKind.Update })
        {
            // An update needs an existing document, or it would fail with NotFound before its size
            // mattered.
            string id = kind == StorageWriteKind.Update ? "keep" : "big";
            // A small valid write goes first, so the check on "other" shows whether the oversized
            // one took the whole commit down.
            await Fails(ErrorKind.ResourceExhausted, () => Engine.CommitAsync(
                [W(StorageWriteKind.Upsert, "other", "{}"), W(kind, id, over)], T2));
            Assert.Null(await Engine.GetAsync(collection, "other"));
            Assert.Null(await Engine.GetAsync(collection, "big"));
            Assert.Equal("""{"v":"old"}""", (await Engine.GetAsync(collection, "keep"))!.Body);
        }

        await One(W(StorageWriteKind.Insert, "big", fits));
        Assert.Equal(fits.Length, (await Engine.GetAsync(collection, "big"))!.Body.Length);
    }

    [Fact]
    public async Task Documents_written_before_a_time_are_deleted_in_batches()
    {
        var cleanup = Assert.IsAssignableFrom<IStorageCleanup>(Engine);
        for (int i = 0; i < 5; i++)
        {
            await One(W(StorageWriteKind.Insert, "old" + i, "{}"), T1);
        }

        await One(W(StorageWriteKind.Insert, "young", "{}"), T2);
        await One(W(StorageWriteKind.Insert, "touched", "{}"), T1);
        // Created at T1 but rewritten at T2, this document must survive: the last write decides,
        // not the creation. Documents written at exactly T2 stay as well, because the bound is
        // exclusive.
        await One(W(StorageWriteKind.Upsert, "touched", """{"v":2}"""), T2);
        await Engine.CommitAsync([new StorageWrite(StorageWriteKind.Insert, collection + "x", "old", "{}")], T1);

        // With a limit of 3, the five old documents go as 3, then 2, then 0. The calls run in
        // order, and a caller can repeat them until 0 comes back.
        Assert.Equal([3, 2, 0], [await cleanup.DeleteWrittenBeforeAsync(collection, T2, 3), await cleanup.DeleteWrittenBeforeAsync(collection, T2, 3),
            await cleanup.DeleteWrittenBeforeAsync(collection, T2, 3)]);
        Assert.Equal(["touched", "young"], (await Engine.ListAsync(collection, null, 10)).Select(d => d.Id));
        Assert.NotNull(await Engine.GetAsync(collection + "x", "old"));
    }

    [Fact]
    public async Task Versions_never_repeat_across_delete_and_recreation()
    {
        long first = await One(W(StorageWriteKind.Insert, "a", "{}"));
        // A delete reports version 0, and deleting a document that is already gone succeeds in the
        // same way.
        Assert.Equal(0, await One(W(StorageWriteKind.Delete, "a")));
        Assert.Null(await Engine.GetAsync(collection, "a"));
        Assert.Equal(0, await One(W(StorageWriteKind.Delete, "a")));
        long second = await One(W(StorageWriteKind.Insert, "a", "{}"));
        // The version source must outlive the document. If numbering restarted, a reader holding
        // the first version could pass its check against a different document with the same id.
        Assert.True(second > first);
        await Assert.ThrowsAsync<StorageConflictException>(() => One(W(StorageWriteKind.Verify, "a", null, first)));
    }

    [Fact]
    public async Task Listing_pages_through_a_collection_in_id_order()
    {
        foreach (string id in new[] { "b", "a", "d", "c" })
        {
            await One(W(StorageWriteKind.Insert, id, $$"""{"id":"{{id}}"}"""));
        }

        // An engine that matched collection names by prefix would list this document as a second
        // "a".
        await Engine.CommitAsync([new StorageWrite(StorageWriteKind.Insert, collection + "x", "a", "{}")], T1);
        IReadOnlyList<StoredDocument> page1 = await Engine.ListAsync(collection, null, 3);
        Assert.Equal(["a", "b", "c"], page1.Select(d => d.Id));
        // The id passed in is exclusive: the page after "c" starts at "d", so the last id of one
        // page leads to the next without repeats.
        IReadOnlyList<StoredDocument> page2 = await Engine.ListAsync(collection, page1[^1].Id, 3);
        Assert.Equal(["d"], page2.Select(d => d.Id));
        Assert.Equal("""{"id":"d"}""", page2[0].Body);
    }

    [Fact]
    public async Task A_query_filters_orders_pages_and_brings_each_companion_in_one_call()
    {
        // A companion is the document with the same id in a second collection. Only "b" has one
        // here.
        string companion = collection + "c";
        (string Id, string Body)[] docs =
        [
            ("a", """{"isUsed":false,"type":1,"at":{"$timestamp":"2025-01-03T00:00:00.0000000Z"}}"""),
            ("b", """{"isUsed":true,"type":1,"at":{"$timestamp":"2025-01-01T00:00:00.0000000Z"}}"""),
            ("c", """{"type":2,"at":{"$timestamp":"2025-01-02T00:00:00.0000000Z"}}"""),
            ("d", """{"isUsed":true,"type":2,"name":"x'; --"}"""),
            ("e", """{"isUsed":false,"type":2,"name":"ğ"}"""),
        ];
        await Engine.CommitAsync(docs.Select(d => W(StorageWriteKind.Insert, d.Id, d.Body)).Append(
            new StorageWrite(StorageWriteKind.Insert, companion, "b", """{"state":"packed"}""")).ToArray(), T1);
        IStorageQueries queries = Assert.IsAssignableFrom<IStorageQueries>(Engine);

        async Task<string[]> Ids(StorageQuery q) => (await queries.QueryAsync(q)).Select(r => r.Document.Id).ToArray();
        // OrMissing lets in "c", which has no isUsed field. The next query lacks it and finds only
        // the documents where the field is present and false.
        Assert.Equal(["a", "c", "e"], await Ids(new StorageQuery(collection, 10) { Where = [new FieldMatch("isUsed", false, OrMissing: true)] }));
        Assert.Equal(["a", "e"], await Ids(new StorageQuery(collection, 10) { Where = [new FieldMatch("isUsed", false)] }));
        // Several conditions must all hold: "b" is used but has type 1, so only "d" remains.
        Assert.Equal(["d"], await Ids(new StorageQuery(collection, 10) { Where = [new FieldMatch("isUsed", true), new FieldMatch("type", 2)] }));
        Assert.Equal(["d"], await Ids(new StorageQuery(collection, 10) { Where = [new FieldMatch("name", "x'; --")] }));
        Assert.Equal(["e"], await Ids(new StorageQuery(collection, 10) { Where = [new FieldMatch("name", "ğ")] }));
        // Without OrderBy the rows come in id order, so skipping two of a to e and taking two
        // gives c and d.
        Assert.Equal(["c", "d"], await Ids(new StorageQuery(collection, 2) { Offset = 2 }));
        Assert.Equal(["e", "d"], await Ids(new StorageQuery(collection, 2) { Descending = true }));
        Assert.Empty(await Ids(new StorageQuery(collection, 2) { Offset = 5 }));
        // Missing values sort apart from present ones; among these, time order.
        string[] byTime = await Ids(new StorageQuery(collection, 10) { OrderBy = "at" });
        // Where "d" and "e", which have no "at" field, end up is left to the engine, so they are
        // filtered out before the order is checked.
        Assert.Equal(["b", "c", "a"], byTime.Where(id => id is "a" or "b" or "c"));

        IReadOnlyList<ListedDocument> joined = await queries.QueryAsync(new StorageQuery(collection, 10) { Companion = companion });
        Assert.Equal("""{"state":"packed"}""", Assert.Single(joined, r => r.Companion is not null).Companion!.Body);
        Assert.Equal("b", joined.Single(r => r.Companion is not null).Document.Id);
        Assert.Equal(["b"], await Ids(new StorageQuery(collection, 10) { Companion = companion, Where = [new FieldMatch("state", "packed", OnCompanion: true)] }));
        // A missing companion counts as a missing field, so OrMissing keeps the four documents
        // without one, while "b" is dropped because its state is packed.
        Assert.Equal(["a", "c", "d", "e"], await Ids(new StorageQuery(collection, 10) { Companion = companion, Where = [new FieldMatch("state", "new", OrMissing: true, OnCompanion: true)] }));

        // A document without a grouped field forms a group of its own with a null key, printed as
        // "-"; that is "c", counted as 2|-:1.
        IReadOnlyList<GroupCount> groups = await queries.CountAsync(collection, ["type", "isUsed"], []);
        Assert.Equal(
            ["1|false:1", "1|true:1", "2|-:1", "2|false:1", "2|true:1"],
            groups.Select(g => $"{g.Key[0]}|{g.Key[1] ?? "-"}:{g.Count}").Order(StringComparer.Ordinal));
        // With no fields to group by, there is a single group holding the total, here "b" and "d".
        Assert.Equal(2, Assert.Single(await queries.CountAsync(collection, [], [new FieldMatch("isUsed", true)])).Count);
        // Check refuses a field name that is not plain, so such a name fails with
        // ArgumentException before a query is run.
        Assert.Throws<ArgumentException>(() => new StorageQuery(collection, 1) { OrderBy = "a') OR 1=1 --" }.Check());
    }

    [Fact]
    public async Task Keys_and_bodies_are_data_never_sql()
    {
        string id = "x'); DROP TABLE documents; --";
        string body = """{"q":"' OR 1=1 --","t":"ğüşİ"}""";
        await One(W(StorageWriteKind.Insert, id, body));
        await One(W(StorageWriteKind.Insert, "other", "{}"));
        Assert.Equal(body, (await Engine.GetAsync(collection, id))!.Body);
        // If the quote in the id had ended the value early, the document would be stored or found
        // under "x".
        Assert.Null(await Engine.GetAsync(collection, "x"));
        Assert.Equal(2, (await Engine.ListAsync(collection, null, 10)).Count);
    }

    [Fact]
    public async Task Concurrent_guarded_writers_never_lose_an_increment()
    {
        await One(W(StorageWriteKind.Insert, "counter", """{"n":0}"""));
        async Task Increment()
        {
            for (int done = 0; done < 20;)
            {
                StoredDocument current = (await Engine.GetAsync(collection, "counter"))!;
                // The prefix {"n": is 5 characters and the closing brace is the last one, so
                // {"n":12} gives 12. This relies on the engine returning the body text unchanged.
                long n = long.Parse(current.Body[5..^1], System.Globalization.CultureInfo.InvariantCulture);
                try
                {
                    // The guard is the version that was read. If another writer got in between,
                    // the update conflicts, done stays as it was, and the loop reads the new value
                    // and tries again.
                    await One(W(StorageWriteKind.Update, "counter", $$"""{"n":{{n + 1}}}""", current.Version));
                    done++;
                }
                catch (StorageConflictException)
                {
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(Increment)));
        // Four writers with 20 successful increments each make 80; a lower number would mean that
        // one overwrote another's.
        Assert.Equal("""{"n":80}""", (await Engine.GetAsync(collection, "counter"))!.Body);
    }
}
