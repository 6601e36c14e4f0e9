using Quorvi.Cloud.Transfers;

namespace Quorvi.App.Scanning;

/// <summary>What a decoded text is, as the scanner tells them apart.</summary>
public enum ScannedCodeKind
{
    /// <summary>A character code of the catalogue.</summary>
    Character,

    /// <summary>Starts like a character code but names none.</summary>
    InvalidCharacter,

    /// <summary>A joker code, still to be checked with the cloud.</summary>
    Joker,

    /// <summary>Another device's collection on offer.</summary>
    Transfer,

    /// <summary>A friend's code, for the swaps panel.</summary>
    Friend,

    /// <summary>Anything else.</summary>
    NotOurs,
}

/// <summary>A decoded text and what it is; <see cref="Value"/> is the text, or the transfer or friend code it carries.</summary>
public readonly record struct ScannedCode(ScannedCodeKind Kind, string Value)
{
    public const string CHARACTER_PREFIX = "LJ";
    public const string JOKER_PREFIX = "JK";

    /// <summary>Tells what <paramref name="text"/> is; <paramref name="isCharacter"/> says whether an id is in the catalogue.</summary>
    public static ScannedCode Classify(string text, Func<string, bool> isCharacter)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(isCharacter);
        if (text.StartsWith(CHARACTER_PREFIX, StringComparison.Ordinal))
        {
            return new(isCharacter(text) ? ScannedCodeKind.Character : ScannedCodeKind.InvalidCharacter, text);
        }

        if (text.StartsWith(JOKER_PREFIX, StringComparison.Ordinal))
        {
            return new(ScannedCodeKind.Joker, text);
        }

        if (text.StartsWith(TransferCodes.QrPrefix, StringComparison.Ordinal) && TransferCodes.Normalize(text) is { } transferCode)
        {
            return new(ScannedCodeKind.Transfer, transferCode);
        }

        if (text.StartsWith(Quorvi.Cloud.Swaps.FriendCodes.QrPrefix, StringComparison.Ordinal) && Quorvi.Cloud.Swaps.FriendCodes.Normalize(text) is { } friendCode)
        {
            return new(ScannedCodeKind.Friend, friendCode);
        }

        return new(ScannedCodeKind.NotOurs, text);
    }
}
