namespace Quorvi.Catalog;

/// <summary>One entry of the toy line: its scan id, display name and album page (from 1).</summary>
public sealed record CatalogueEntry(string Id, string Name, int Index);

/// <summary>
/// The built-in catalogue of the toy line, shared by the app, the operators' tool and the
/// asset generator so that ids, names and picture numbers can never drift apart.
/// </summary>
public static class Catalogue
{
    /// <summary>Id of the joker entry; holding it is what makes a collection complete.</summary>
    public const string JokerId = "JOKER";

    /// <summary>Prefix every character code starts with.</summary>
    public const string CharacterPrefix = "LJ";

    /// <summary>All 21 entries in album order: twenty characters, then the joker.</summary>
    public static IReadOnlyList<CatalogueEntry> Entries { get; } =
    [
        new("LJA3K7", "Bubba Bloom", 1),
        new("LJB5M2", "Tiko Tumble", 2),
        new("LJC8P4", "Luma Lark", 3),
        new("LJD2R9", "Pip Pebble", 4),
        new("LJE6S1", "Zuzu Zing", 5),
        new("LJF4T8", "Momo Maple", 6),
        new("LJG9V3", "Rory Rumble", 7),
        new("LJH1W6", "Kiki Comet", 8),
        new("LJK7X5", "Nilo Nimbus", 9),
        new("LJL3Y2", "Fenna Fern", 10),
        new("LJM8Z4", "Ozzy Otter", 11),
        new("LJN2A9", "Suki Sprout", 12),
        new("LJP5B1", "Bolt Bramble", 13),
        new("LJR9C6", "Wiggo Wisp", 14),
        new("LJS4D3", "Dara Dune", 15),
        new("LJT6E8", "Juno Jelly", 16),
        new("LJU1F7", "Hobbs Hollow", 17),
        new("LJV7G2", "Tansy Twirl", 18),
        new("LJW3H5", "Quill Quokka", 19),
        new("LJY8J4", "Yara Yonder", 20),
        new(JokerId, "Joker", 21),
    ];

    /// <summary>The joker's entry: its page is the one that shows no character picture.</summary>
    public static CatalogueEntry Joker { get; } = Entries.Single(e => e.Id == JokerId);

    /// <summary>The entry with this exact id, or null.</summary>
    public static CatalogueEntry? Find(string? id) =>
        id is null ? null : Entries.FirstOrDefault(e => e.Id == id);
}
