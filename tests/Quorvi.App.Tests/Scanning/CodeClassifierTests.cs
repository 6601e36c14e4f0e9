using Quorvi.App.Scanning;
using Quorvi.Cloud.Transfers;

namespace Quorvi.App.Tests.Scanning;

/// <summary>What a decoded text is, without a screen, an engine or a cloud.</summary>
[Collection("QR decoding")]
public sealed class CodeClassifierTests
{
    /// <summary>
    /// Kept in one field because the payload and the expected value must come from the same code.
    /// </summary>
    private static readonly string Transfer = TransferCodes.New();

    private static bool InCatalogue(string id) => id is "LJA3K7" or "LJG9V3";

    /// <summary>
    /// A bare LJ is an invalid character, while a bare JK already counts as a joker: the catalogue
    /// settles the first, and nothing is looked up for the second.
    /// </summary>
    public static TheoryData<string, ScannedCodeKind, string> Cases => new()
    {
        { "LJA3K7", ScannedCodeKind.Character, "LJA3K7" },
        { "LJZZZZ", ScannedCodeKind.InvalidCharacter, "LJZZZZ" },
        { "LJ", ScannedCodeKind.InvalidCharacter, "LJ" },
        // The prefix is case-sensitive, as the codes are printed.
        { "lja3k7", ScannedCodeKind.NotOurs, "lja3k7" },
        { "JK0123456789ABCDEF", ScannedCodeKind.Joker, "JK0123456789ABCDEF" },
        { "JK", ScannedCodeKind.Joker, "JK" },
        { TransferCodes.QrPayload(Transfer), ScannedCodeKind.Transfer, Transfer },
        { TransferCodes.QrPrefix + "not-a-code", ScannedCodeKind.NotOurs, TransferCodes.QrPrefix + "not-a-code" },
        { "https://example.com/LJA3K7", ScannedCodeKind.NotOurs, "https://example.com/LJA3K7" },
        { "", ScannedCodeKind.NotOurs, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_text_is_told_apart_by_its_prefix_and_the_catalogue(string text, ScannedCodeKind kind, string value)
    {
        Assert.Equal(new ScannedCode(kind, value), ScannedCode.Classify(text, InCatalogue));
    }

    [Fact]
    public void The_catalogue_is_asked_only_about_character_codes()
    {
        var asked = new List<string>();
        // JKLJ contains the character prefix, but not at its start, so it must not reach the
        // catalogue.
        foreach (string text in new[] { "JKLJ", TransferCodes.QrPayload(Transfer), "other", "LJG9V3" })
        {
            ScannedCode.Classify(text, id => { asked.Add(id); return InCatalogue(id); });
        }

        Assert.Equal(["LJG9V3"], asked);
    }
}
