using System.Globalization;
using System.Text;

namespace Quorvi.Cloud.Transfers;

/// <summary>
/// The name a new device gives when it takes a collection; the old device and the operators are
/// shown it. It is another person's text on this screen, so it may hold only what a device's name
/// needs: letters, digits, spaces and a few signs, no more than a model number's digits (so no
/// phone number), nothing that reorders or breaks the line it is shown in.
/// </summary>
public static class DeviceNames
{
    public const int MaxLength = 40;

    /// <summary>More digits than any model number has; a phone number has more.</summary>
    public const int MaxDigits = 6;

    public const string Fallback = "another device";

    public const string REFUSED = "A device name may have up to 40 letters, digits (at most 6), spaces and the signs - _ . , ' ( ) + / & #.";

    private const string Signs = "-_.,'’()+/&#";

    /// <summary>Why the name cannot be taken, or null when it can (an empty name is shown as <see cref="Fallback"/>).</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (name.Length > MaxLength || name.Count(char.IsAsciiDigit) > MaxDigits)
        {
            return REFUSED;
        }

        for (int i = 0; i < name.Length; i++)
        {
            if (!Allowed(name, i))
            {
                return REFUSED;
            }
        }

        return null;
    }

    /// <summary>The name as given when it can be taken, <see cref="Fallback"/> when it is empty.</summary>
    public static string Accepted(string? name) => string.IsNullOrWhiteSpace(name) ? Fallback : name.Trim();

    /// <summary>
    /// What a device sends for its own name: the characters that may not stand in one become
    /// spaces, and a name that still breaks a rule is left out (the server then says "another device").
    /// </summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }

        var text = new StringBuilder(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            char c = Allowed(name, i) ? name[i] : ' ';
            if (c != ' ' || (text.Length > 0 && text[^1] != ' '))
            {
                text.Append(c);
            }
        }

        string clean = text.ToString().Trim();
        if (clean.Length > MaxLength)
        {
            clean = clean[..MaxLength].TrimEnd();
        }

        return Problem(clean) is null ? clean : "";
    }

    /// <summary>A stored name as it may be shown: names stored before these rules are cleaned the same way.</summary>
    public static string Shown(string? name) => Clean(name) is { Length: > 0 } clean ? clean : Fallback;

    private static bool Allowed(string name, int i)
    {
        char c = name[i];
        if (char.IsLetter(c) || char.IsAsciiDigit(c) || c == ' ' || Signs.Contains(c))
        {
            return true;
        }

        // Accents that follow a letter (at most two in a row), never a heap of them.
        if (!IsMark(c))
        {
            return false;
        }

        int first = i;
        while (first > 0 && IsMark(name[first - 1]))
        {
            first--;
        }

        return first > 0 && char.IsLetter(name[first - 1]) && i - first < 2;
    }

    private static bool IsMark(char c) => char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
}
