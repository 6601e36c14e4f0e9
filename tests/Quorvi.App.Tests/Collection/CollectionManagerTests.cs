/*
 * Exercises CollectionManager on a headless engine, with no cloud behind it. The constructor
 * creates one manager and writes its three events as words into a shared list, so a test can
 * compare both which events came and in what order. Tests that prepare a state first clear that
 * list, leaving only the events of the step under test. Most expected numbers are taken from
 * Catalogue, so they follow its length.
 */
using Quorvi.App.Collection;
using Quorvi.Catalog;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Collection;

public sealed class CollectionManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log;
    private readonly CollectionManager collection;
    private readonly List<string> events = [];

    public CollectionManagerTests()
    {
        // The capture starts before the component is created, so that messages from its start-up
        // are caught as well.
        Log.ConsoleEnabled = false;
        log = Log.Capture();
        collection = new GameObject("CollectionManager").AddComponent<CollectionManager>();
        collection.OnCollectionUpdated += () => events.Add("updated");
        collection.OnCollectionCompleted += () => events.Add("completed");
        collection.OnCollectionReset += () => events.Add("reset");
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The middle column is the starting state for add and reset, but the operation's own input for
    /// "set with joker". In "add after joker" the list starts as JOKER and gains LJB5M2, which
    /// raises "completed" again: every real addition does so while the joker is held.
    /// </summary>
    public static TheoryData<string, string[], string[]> EventCases => new()
    {
        // name, ids set first (null: none), then the operation's events
        { "set none", [], ["updated"] },
        { "set with joker", ["LJA3K7", "JOKER"], ["updated", "completed"] },
        { "add new", ["LJA3K7"], ["updated"] },
        { "add duplicate", ["LJA3K7"], [] },
        { "add after joker", ["JOKER"], ["updated", "completed"] },
        { "reset empty", [], ["reset", "updated"] },
        { "reset full", ["LJA3K7", "JOKER"], ["reset", "updated"] },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Each_change_raises_its_events_in_the_fixed_order(string operation, string[] before, string[] expected)
    {
        // For the two "set" cases the call in the switch is the step under test; the others need a
        // prepared list, whose own events must be dropped.
        if (operation != "set none" && operation != "set with joker")
        {
            collection.SetCollectedCharacters([.. before]);
            events.Clear();
        }

        switch (operation)
        {
            case "set none": collection.SetCollectedCharacters(null); break;
            case "set with joker": collection.SetCollectedCharacters([.. before]); break;
            case "add new": collection.AddCharacter("LJB5M2"); break;
            case "add duplicate": collection.AddCharacter("LJA3K7"); break;
            case "add after joker": collection.AddCharacter("LJB5M2"); break;
            default: collection.ResetCollection(); break;
        }

        Assert.Equal(expected, events);
        if (operation.StartsWith("reset", StringComparison.Ordinal))
        {
            Assert.Equal(0, collection.GetCollectionCount());
            Assert.Contains("Collection has been reset", log.Infos);
        }
    }

    [Fact]
    public void An_adopted_list_is_shared_and_handed_out_only_as_copies()
    {
        List<string> record = ["LJA3K7"];
        collection.SetCollectedCharacters(record);
        events.Clear();

        // This change goes past the manager, so it is visible at once but raises no event.
        record.Add("LJB5M2");
        Assert.True(collection.IsCharacterCollected("LJB5M2"));
        Assert.Equal(2, collection.GetCollectionCount());
        Assert.Empty(events);

        var copy = collection.GetCollectedCharacters();
        copy.Add("LJC8P4");
        Assert.False(collection.IsCharacterCollected("LJC8P4"));

        collection.ResetCollection();
        // The reset empties the adopted list in place, so whoever handed it over sees it emptied
        // too.
        Assert.Empty(record);

        // An adopted list is taken as it is, duplicates included; only AddCharacter turns a
        // repeated id away.
        collection.SetCollectedCharacters(["LJA3K7", "LJA3K7"]);
        Assert.Equal(2, collection.GetCollectionCount());
    }

    [Fact]
    public void Counts_and_percentage_follow_the_catalogue_length_in_single_precision()
    {
        collection.SetCollectedCharacters(Catalogue.Entries.Take(7).Select(e => e.Id).ToList());
        // 7 of 21 is 33.333336 in single precision (33.333332 through a double).
        Assert.Equal(7f / Catalogue.Entries.Count * 100f, collection.GetCollectionPercentage());
        Assert.Equal(Catalogue.Entries.Count - 7, collection.GetRemainingCount());

        collection.SetCollectedCharacters(Catalogue.Entries.Select(e => e.Id).ToList());
        Assert.Equal(100f, collection.GetCollectionPercentage());

        collection.SetCollectedCharacters([.. Catalogue.Entries.Select(e => e.Id), "NOT-IN-CATALOGUE"]);
        // Unknown ids count as well, and the result is not held at zero: 21 entries minus 22 ids
        // gives -1.
        Assert.Equal(-1, collection.GetRemainingCount());
        Assert.Equal(Catalogue.Entries.Count + 1, collection.GetCollectionCount());
    }

    [Fact]
    public void Completion_needs_the_joker_and_nothing_else()
    {
        collection.SetCollectedCharacters(Catalogue.Entries.Where(e => e.Id != Catalogue.JokerId).Select(e => e.Id).ToList());
        Assert.False(collection.IsCollectionComplete());
        collection.SetCollectedCharacters(["JOKER"]);
        Assert.True(collection.IsCollectionComplete());
    }

    [Fact]
    public void The_built_in_catalogue_is_the_shared_one_and_lookups_are_exact()
    {
        Assert.Equal(Catalogue.Entries.Count, collection.allCharacters.Length);
        for (int i = 0; i < Catalogue.Entries.Count; i++)
        {
            Assert.Equal(Catalogue.Entries[i].Id, collection.allCharacters[i].id);
            Assert.Equal(Catalogue.Entries[i].Name, collection.allCharacters[i].name);
            Assert.Equal(i + 1, collection.allCharacters[i].index);
        }

        // Ids are compared with case, so "joker" finds nothing while "JOKER" does.
        Assert.Null(collection.GetCharacterById("joker"));
        Assert.Equal(Catalogue.Joker.Index, collection.GetCharacterById("JOKER")!.index);
        Assert.Null(collection.GetCharacterById("lja3k7"));
    }

    [Fact]
    public void A_layout_catalogue_is_kept_but_the_total_stays_the_built_in_one()
    {
        // The manager from the constructor has to go first so that the new one can become the
        // current collection; the host step lets the destruction take effect.
        collection.GameObject.SetActive(false);
        GameObject.Destroy(collection.GameObject);
        host.Step();

        var holder = new GameObject("Layout CollectionManager");
        // The holder stays inactive until allCharacters is set, so the manager wakes with the
        // custom list already in place.
        holder.SetActive(false);
        var custom = holder.AddComponent<CollectionManager>();
        custom.allCharacters = [new CharacterData("LJZ1Z1", "Solo", 1)];
        holder.SetActive(true);

        Assert.Same(custom, AppServices.Current.Collection);
        Assert.Single(custom.allCharacters);
        Assert.Equal(Catalogue.Entries.Count, custom.GetTotalCharacterCount());
        custom.AddCharacter("LJZ1Z1");
        // The percentage divides by allCharacters, here 1 of 1, while the total above still comes
        // from the built-in catalogue.
        Assert.Equal(100f, custom.GetCollectionPercentage());

        custom.allCharacters = [];
        // One id is still collected, so dividing by the empty list's length would give infinity;
        // the result is 0 instead.
        Assert.Equal(0f, custom.GetCollectionPercentage());
    }
}
