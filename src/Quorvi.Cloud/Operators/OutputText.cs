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

    private static string Replace(string text, Func<char, bool> keep)
    {
        if (!text.Any(c => char.IsControl(c) && !keep(c)))
        {
            return text;
        }

        var clean = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            clean.Append(char.IsControl(c) && !keep(c) ? Replacement : c);
        }

        return clean.ToString();
    }
}
