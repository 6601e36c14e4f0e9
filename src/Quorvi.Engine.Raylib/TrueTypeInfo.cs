/*
 * Parse turns the raw bytes of a font file into an immutable object, and its callers then query
 * that object without touching the bytes again. It walks the table directory for four offsets,
 * reads the metrics and per-glyph advances, and has ReadCmap build the character-to-glyph map.
 * HasGlyph and AdvanceEm are lookups in those two results. Slices past the end of the data throw,
 * and Parse turns that into null, so truncated input needs few explicit length checks.
 */
using System.Buffers.Binary;

namespace Quorvi.Engine.Raylib;

/// <summary>
/// The few facts of a TrueType/OpenType file the host needs before handing it to Raylib:
/// the vertical metrics (to map an em-based font size to Raylib's ascent-to-descent size)
/// and whether given characters have glyphs.
/// </summary>
public sealed class TrueTypeInfo
{
    /// <summary>
    /// Code point to glyph index. An absent key and a stored 0 both mean the font has no glyph for
    /// it.
    /// </summary>
    private readonly Dictionary<int, int> cmap;
    /// <summary>
    /// Advance widths in font units, indexed by glyph; can be shorter than the font's glyph count.
    /// </summary>
    private readonly ushort[] advances;

    /// <summary>
    /// Font units per em; Parse rejects zero, so AdvanceEm can divide by it.
    /// </summary>
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    private TrueTypeInfo(int unitsPerEm, int ascender, int descender, int lineGap, Dictionary<int, int> cmap, ushort[] advances)
    {
        this.advances = advances;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.cmap = cmap;
    }

    /// <summary>
    /// The zero test matters because ReadCmap's format 12 branch stores glyph 0 where its format 4
    /// branch leaves it out.
    /// </summary>
    public bool HasGlyph(int codepoint) => cmap.TryGetValue(codepoint, out var glyph) && glyph != 0;

    /// <summary>
    /// Horizontal advance of a character in em units, exact from the font's metrics (a missing
    /// character advances as the font's "missing glyph" does).
    /// </summary>
    public float AdvanceEm(int codepoint)
    {
        if (advances.Length == 0) return 0.5f;
        var glyph = cmap.GetValueOrDefault(codepoint);
        // An unmapped character gives glyph 0. With 3 advances, glyph 10 uses advances[2]; 600
        // units at 1000 per em gives 0.6.
        return advances[Math.Min(glyph, advances.Length - 1)] / (float)UnitsPerEm;
    }

    /// <summary>Reads the head, hhea and cmap tables; null when the data is not a font we can use.</summary>
    public static TrueTypeInfo? Parse(ReadOnlySpan<byte> data)
    {
        try
        {
            if (data.Length < 12) return null;
            var version = BinaryPrimitives.ReadUInt32BigEndian(data);
            // 0x00010000 = TrueType outlines, 'OTTO' = CFF outlines; collections are not supported by Raylib.
            if (version != 0x00010000 && version != 0x4F54544F) return null;
            int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
            int head = -1, hhea = -1, cmapOffset = -1, hmtx = -1;
            for (var i = 0; i < tableCount; i++)
            {
                // Records of 16 bytes follow the 12-byte header: tag at 0, table offset at 8,
                // counted from the start of the file.
                var record = data.Slice(12 + 16 * i, 16);
                var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                switch (tag)
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "cmap": cmapOffset = offset; break;
                    case "hmtx": hmtx = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || cmapOffset < 0 || hmtx < 0) return null;
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
            int ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
            int descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
            int lineGap = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 8)..]);
            // Descender is normally negative, so 800 and -200 give a height of 1000; a zero or
            // negative height cannot serve as a scale.
            if (unitsPerEm <= 0 || ascender - descender <= 0) return null;
            int metricCount = BinaryPrimitives.ReadUInt16BigEndian(data[(hhea + 34)..]);
            var advances = new ushort[metricCount];
            // Each hmtx record is 4 bytes, the advance and then a side bearing, which is skipped.
            for (var g = 0; g < metricCount; g++) advances[g] = BinaryPrimitives.ReadUInt16BigEndian(data[(hmtx + 4 * g)..]);
            // Glyphs past the last metric share its advance, which AdvanceEm's clamp gives.
            return new TrueTypeInfo(unitsPerEm, ascender, descender, lineGap, ReadCmap(data, cmapOffset), advances);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Reached when an offset or count points outside the data, in ReadCmap too.
            return null;
        }
    }

    /// <summary>
    /// Returns an empty map when no usable subtable exists; Parse still succeeds then, and every
    /// character counts as missing.
    /// </summary>
    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> data, int cmapOffset)
    {
        var map = new Dictionary<int, int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(data[(cmapOffset + 2)..]);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < subtables; i++)
        {
            var record = data[(cmapOffset + 4 + 8 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var offset = cmapOffset + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the BMP and 10
            // the full range.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
            // Format 12 reaches beyond U+FFFF, so a format 4 table never replaces it, whatever
            // their order. Between equal formats the later one wins.
            if (format == 12 || (format == 4 && bestFormat != 12))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0) return map;
        var table = data[best..];
        if (bestFormat == 4)
        {
            int segCount = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
            var ends = table[14..];
            // The extra 2 bytes skip the padding word between the end and start codes.
            var starts = ends[(2 * segCount + 2)..];
            var deltas = starts[(2 * segCount)..];
            var rangeOffsets = deltas[(2 * segCount)..];
            for (var s = 0; s < segCount; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(starts[(2 * s)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(2 * s)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(2 * s)..]);
                // 0xFFFF is left out because format 4 uses it for its closing segment, not for a
                // character.
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    // Deltas work modulo 65536: character 65 with delta -29 gives glyph 36.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // idRangeOffset is relative to its own position in the table.
                        var at = 2 * s + rangeOffset + 2 * (c - start);
                        // With 3 segments, s = 1, rangeOffset = 4 and c = start + 2, at is 2 + 4 +
                        // 4 = 10. The offsets fill bytes 0 to 5, so this reads the third entry of
                        // the glyph array behind them.
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[at..]);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) map[c] = glyph;
                }
            }
        }
        else
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
            for (var g = 0; g < groups; g++)
            {
                var group = table[(16 + 12 * g)..];
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(group);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
                // Glyphs run in step with characters: a group starting at 0x1F600 with glyph 50
                // maps 0x1F602 to 52. The cap is the last Unicode code point, which bounds a group
                // with a huge end.
                for (var c = start; c <= end && c <= 0x10FFFF; c++) map[c] = glyph + (c - start);
            }
        }
        return map;
    }
}
