namespace Quorvi.Codes;

/// <summary>
/// Captions under the codes of a printed sheet, drawn with a small built-in 5 × 7 pixel font
/// (capitals, digits, '-', '.', space), so the tool needs no font installed to print.
/// </summary>
public static class SheetLabels
{
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;

    /// <summary>Sheet pixels per font pixel.</summary>
    public const int Scale = 2;

    /// <summary>Sheet pixels from one character's left edge to the next.</summary>
    public const int Advance = (GlyphWidth + 1) * Scale;

    public const int LineHeight = (GlyphHeight + 4) * Scale;

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['B'] = ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
        ['C'] = ["01110", "10001", "10000", "10000", "10000", "10001", "01110"],
        ['D'] = ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
        ['F'] = ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
        ['G'] = ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
        ['H'] = ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['I'] = ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
        ['J'] = ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
        ['K'] = ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
        ['L'] = ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
        ['M'] = ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
        ['N'] = ["10001", "10001", "11001", "10101", "10011", "10001", "10001"],
        ['O'] = ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['P'] = ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
        ['Q'] = ["01110", "10001", "10001", "10001", "10101", "10010", "01101"],
        ['R'] = ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['T'] = ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
        ['U'] = ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['V'] = ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
        ['W'] = ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
        ['X'] = ["10001", "10001", "01010", "00100", "01010", "10001", "10001"],
        ['Y'] = ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
        ['Z'] = ["11111", "00001", "00010", "00100", "01000", "10000", "11111"],
        ['0'] = ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
        ['1'] = ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ['2'] = ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
        ['3'] = ["11111", "00010", "00100", "00010", "00001", "10001", "01110"],
        ['4'] = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ['5'] = ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
        ['6'] = ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
        ['7'] = ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
        ['8'] = ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
        ['9'] = ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
        ['-'] = ["00000", "00000", "00000", "11111", "00000", "00000", "00000"],
        ['.'] = ["00000", "00000", "00000", "00000", "00000", "01100", "01100"],
        [' '] = ["00000", "00000", "00000", "00000", "00000", "00000", "00000"],
    };

    /// <summary>The characters the font draws; others are drawn as a filled box, so a caption never silently loses one.</summary>
    public static IReadOnlyCollection<char> Characters => Glyphs.Keys;

    /// <summary>The glyph rows of a character ('1' = ink), after upper-casing it.</summary>
    public static string[] GlyphOf(char c) =>
        Glyphs.TryGetValue(char.ToUpperInvariant(c), out var glyph) ? glyph : ["11111", "11111", "11111", "11111", "11111", "11111", "11111"];

    /// <summary>How many characters fit in <paramref name="width"/> pixels.</summary>
    public static int Fits(int width) => Math.Max(0, (width + Scale) / Advance);

    /// <summary>
    /// Draws <paramref name="text"/> centred on a line whose top is at <paramref name="top"/>,
    /// inside [left, left + width) of a greyscale picture; a text too long is cut to fit.
    /// </summary>
    public static void Draw(byte[] pixels, int stride, int left, int top, int width, string text)
    {
        if (text.Length > Fits(width))
        {
            text = text[..Fits(width)];
        }

        int textWidth = text.Length * Advance - Scale;
        int x0 = left + Math.Max(0, (width - textWidth) / 2);
        for (int i = 0; i < text.Length; i++)
        {
            string[] glyph = GlyphOf(text[i]);
            for (int gy = 0; gy < GlyphHeight; gy++)
            {
                for (int gx = 0; gx < GlyphWidth; gx++)
                {
                    if (glyph[gy][gx] != '1')
                    {
                        continue;
                    }

                    for (int sy = 0; sy < Scale; sy++)
                    {
                        int row = (top + gy * Scale + sy) * stride;
                        for (int sx = 0; sx < Scale; sx++)
                        {
                            pixels[row + x0 + i * Advance + gx * Scale + sx] = 0;
                        }
                    }
                }
            }
        }
    }
}
