using System.Security.Cryptography;

namespace Quorvi.Cloud.Operators;

/// <summary>Joker codes: "JK" and 16 random characters of an alphabet without look-alikes.</summary>
public static class JokerCodes
{
    public const string Prefix = "JK";

    public const int RandomLength = 16;

    /// <summary>Digits and capitals with no look-alikes: of 0/O, 1/I/L, 2/Z, 5/S, 8/B and U/V at most one side is kept.</summary>
    public const string Alphabet = "3456789ACDEFGHJKMNPQRTWXY";

    /// <summary>A new code from the system's cryptographic random source.</summary>
    public static string New() => Prefix + RandomNumberGenerator.GetString(Alphabet, RandomLength);

    /// <summary>Whether a text has the form of a code made by <see cref="New"/>.</summary>
    public static bool IsWellFormed(string? code) =>
        code is { Length: 2 + RandomLength } && code.StartsWith(Prefix, StringComparison.Ordinal) && code[2..].All(c => Alphabet.Contains(c));
}
