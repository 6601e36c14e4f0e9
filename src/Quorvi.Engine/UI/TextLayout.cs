using System.Globalization;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.UI;

/// <summary>Where text sits in its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One laid-out line; <see cref="X"/> and <see cref="Y"/> are the top-left of its box, from the top-left of the text box, y down.</summary>
public readonly record struct TextLine(string Text, float X, float Y, float Width);

/// <summary>Breaks text into lines and places them in a box, measuring with the host's font.</summary>
public static class TextLayout
{
    private const float Tolerance = 0.01f;

    /// <summary>
    /// Lays <paramref name="text"/> out in a box of the given size. Explicit line breaks always
    /// break; with <paramref name="wrap"/> words move to the next line when they would pass the
    /// box's width, and a word wider than the box is broken between characters. Lines that do
    /// not fit the box's height still follow (the text overflows, it is never cut).
    /// </summary>
    public static void Layout(string text, float fontSize, float lineSpacing, float boxWidth, float boxHeight,
        TextAnchor alignment, bool wrap, ITextMetrics metrics, List<TextLine> output)
    {
        output.Clear();
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var lines = new List<(string Text, float Width)>();
        BreakLines(text, fontSize, wrap ? boxWidth : float.PositiveInfinity, metrics, lines);

        float lineHeight = metrics.LineHeight(fontSize);
        float advance = lineHeight * lineSpacing;
        float total = (lines.Count - 1) * advance + lineHeight;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch
        {
            0 => 0,
            1 => (boxHeight - total) * 0.5f,
            _ => boxHeight - total,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var (lineText, width) = lines[i];
            float x = column switch
            {
                0 => 0,
                1 => (boxWidth - width) * 0.5f,
                _ => boxWidth - width,
            };
            output.Add(new TextLine(lineText, x, top + i * advance, width));
        }
    }

    /// <summary>Splits into lines no wider than <paramref name="maxWidth"/> where words allow it.</summary>
    public static void BreakLines(string text, float fontSize, float maxWidth, ITextMetrics metrics, List<(string Text, float Width)> lines)
    {
        foreach (var rawParagraph in text.Split('\n'))
        {
            string paragraph = rawParagraph.EndsWith('\r') ? rawParagraph[..^1] : rawParagraph;
            if (float.IsPositiveInfinity(maxWidth) || metrics.MeasureWidth(paragraph, fontSize) <= maxWidth + Tolerance)
            {
                lines.Add((paragraph, metrics.MeasureWidth(paragraph, fontSize)));
                continue;
            }
            WrapParagraph(paragraph, fontSize, maxWidth, metrics, lines);
        }
    }

    private static void WrapParagraph(string paragraph, float fontSize, float maxWidth, ITextMetrics metrics, List<(string, float)> lines)
    {
        string line = "";
        int i = 0;
        while (i < paragraph.Length)
        {
            // Next token: the spaces before a word, then the word.
            int spaceStart = i;
            while (i < paragraph.Length && paragraph[i] == ' ') i++;
            int wordStart = i;
            while (i < paragraph.Length && paragraph[i] != ' ') i++;
            string spaces = paragraph[spaceStart..wordStart];
            string word = paragraph[wordStart..i];

            string candidate = line + spaces + word;
            if (metrics.MeasureWidth(candidate, fontSize) <= maxWidth + Tolerance)
            {
                line = candidate;
                continue;
            }
            // Spaces that run past the edge at the end are dropped.
            if (word.Length == 0) continue;
            if (line.Length > 0)
            {
                lines.Add((line, metrics.MeasureWidth(line, fontSize)));
                line = "";
            }
            // The word starts a line; if it still does not fit, break it between characters.
            line = BreakLongWord(word, fontSize, maxWidth, metrics, lines);
        }
        lines.Add((line, metrics.MeasureWidth(line, fontSize)));
    }

    private static string BreakLongWord(string word, float fontSize, float maxWidth, ITextMetrics metrics, List<(string, float)> lines)
    {
        string line = "";
        int pos = 0;
        while (pos < word.Length)
        {
            int len = StringInfo.GetNextTextElementLength(word, pos);
            string candidate = string.Concat(line, word.AsSpan(pos, len));
            if (line.Length > 0 && metrics.MeasureWidth(candidate, fontSize) > maxWidth + Tolerance)
            {
                // A path breaks after a separator rather than inside a name, when the rest still fits.
                int slash = line.LastIndexOf('/');
                string carried = slash > 0 ? string.Concat(line.AsSpan(slash + 1), word.AsSpan(pos, len)) : "";
                if (slash > 0 && slash < line.Length - 1 && metrics.MeasureWidth(carried, fontSize) <= maxWidth + Tolerance)
                {
                    lines.Add((line[..(slash + 1)], metrics.MeasureWidth(line[..(slash + 1)], fontSize)));
                    line = carried;
                }
                else
                {
                    lines.Add((line, metrics.MeasureWidth(line, fontSize)));
                    line = word.Substring(pos, len);
                }
            }
            else
            {
                line = candidate;
            }
            pos += len;
        }
        return line;
    }
}
