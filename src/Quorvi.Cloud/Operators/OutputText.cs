using System.Text;

namespace Quorvi.Cloud.Operators;

/// <summary>
/// Text written by devices (names, addresses, device ids) on its way to the operator: to a
/// terminal it must not carry control sequences, to a spreadsheet it must not start a formula.
/// </summary>
public static class OutputText
{
    /// <summary>Stands in for a control character, so the operator sees that one was there.</summary>
    public const char Replacement = '\uFFFD';

    /// <summary>The text with every control character (C0, DEL, C1: ESC, BEL, CSI...) replaced.</summary>
    public static string ForTerminal(string text) => Replace(text, keep: static _ => false);

    /// <summary>
    /// Text for a page: controls other than line breaks, and the marks that reorder text (bidi
    /// overrides, isolates, line and paragraph separators), are replaced, so a name cannot make
    /// the rest of a row read differently.
    /// </summary>
    public static string ForPage(string text) =>
        Replace(text ?? "", keep: static c => c == '\n', extra: static c => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C' or '\u2028' or '\u2029');

    /// <summary>
    /// A CSV cell. Controls other than line breaks and tabs are replaced (the file may be shown
    /// in a terminal); a cell a spreadsheet would take for a formula (=, +, -, @, tab or CR
    /// first) gets a leading apostrophe and quotes, so it is shown as text.
    /// </summary>
    public static string Csv(string cell)
    {
        cell = Replace(cell, keep: static c => c is '\t' or '\r' or '\n');
        bool formula = cell.Length > 0 && cell[0] is '=' or '+' or '-' or '@' or '\t' or '\r';
        if (formula)
        {
            cell = "'" + cell;
        }

        return formula || cell.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + cell.Replace("\"", "\"\"") + "\"" : cell;
    }

    private static string Replace(string text, Func<char, bool> keep, Func<char, bool>? extra = null)
    {
        bool Bad(char c) => (char.IsControl(c) && !keep(c)) || (extra?.Invoke(c) ?? false);
        if (!text.Any(Bad))
        {
            return text;
        }

        var clean = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            clean.Append(Bad(c) ? Replacement : c);
        }

        return clean.ToString();
    }
}
