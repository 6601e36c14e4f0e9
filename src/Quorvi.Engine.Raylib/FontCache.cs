using System.Numerics;
using System.Text;
using Quorvi.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quorvi.Engine.Raylib;

/// <summary>
/// One TrueType face rasterised by Raylib at a handful of pixel sizes ("buckets"). A text is
/// drawn from the smallest bucket at least as large as it needs, scaled down slightly with
/// bilinear filtering, so any size (animated scales included) costs no new atlas.
/// <para>
/// Sizes are em sizes: a font size of 40 means the em square is 40 target pixels, as UI
/// engines count. Raylib sizes fonts by ascent-to-descent height instead; the factor between
/// the two comes from the font's own metrics.
/// </para>
/// The glyph set starts with ASCII, the Turkish letters and common punctuation; a text with a
/// character outside it adds the character and the atlases are rebuilt once.
/// </summary>
internal sealed unsafe class FontCache : ITextMetrics, IDisposable
{
    private static readonly int[] Buckets = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160];

    private readonly byte[] fontData;
    private readonly TrueTypeInfo info;
    private readonly string fileType;
    private readonly float raylibSizePerEm;
    private readonly FontMetrics metrics;
    private readonly float gapAbovePerEm;
    private readonly HashSet<int> codepoints = [];
    private int[] codepointArray = [];
    private int glyphSetVersion;
    private readonly Dictionary<int, (Font Font, int Version)> fonts = [];

    public string FontPath { get; }

    public FontCache(string path, byte[] data, TrueTypeInfo info)
    {
        FontPath = path;
        fontData = data;
        this.info = info;
        fileType = Path.GetExtension(path).ToLowerInvariant();
        float em = info.UnitsPerEm;
        raylibSizePerEm = (info.Ascender - info.Descender) / em;
        metrics = new FontMetrics(info);
        gapAbovePerEm = Math.Max(0, info.LineGap) / 2f / em;
        // Rasterising an atlas takes time in proportion to its glyphs, and the first frame waits
        // for one: the set starts with what the app's texts use; others join when first drawn.
        for (var c = 0x20; c <= 0x7E; c++) codepoints.Add(c);
        foreach (var c in "\u00A0·×°çğıİöşüÇĞÖŞÜâîûÂÎÛé‘’‚“”„•…–—€₺™←↑→↓✓★") codepoints.Add(c);
        codepointArray = [.. codepoints.Order()];
    }

    public float MeasureWidth(string text, float fontSize) => metrics.MeasureWidth(text, fontSize);

    public float LineHeight(float fontSize) => metrics.LineHeight(fontSize);

    /// <summary>
    /// Draws one line with its line box's top-left at <paramref name="position"/>, rotated
    /// clockwise about it. Glyphs are placed by the same advances <see cref="MeasureWidth"/> sums.
    /// </summary>
    public void Draw(string text, Vector2 position, float fontSize, RlColor color, float rotationDegrees)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A == 0) return;
        var size = fontSize * raylibSizePerEm;
        var font = FontFor(text, size);
        var rotated = rotationDegrees != 0;
        var origin = position;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(position.X, position.Y, 0);
            Rlgl.Rotatef(rotationDegrees, 0, 0, 1);
            origin = Vector2.Zero;
        }
        var pen = 0f;
        var y = origin.Y + gapAbovePerEm * fontSize;
        // Whole pixels keep unrotated text crisp; the rounding does not add up along the line.
        if (!rotated) y = MathF.Round(y);
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (codepoint < 0x20) continue;
            if (codepoint != ' ' && codepoint != 0xA0)
            {
                var x = origin.X + pen;
                DrawTextCodepoint(font, codepoint, new Vector2(rotated ? x : MathF.Round(x), y), size, color);
            }
            pen += info.AdvanceEm(codepoint) * fontSize;
        }
        if (rotated) Rlgl.PopMatrix();
    }

    /// <summary>Pixel size of the atlas a text of this Raylib size is drawn from.</summary>
    internal static int BucketFor(float raylibSize)
    {
        foreach (var bucket in Buckets)
        {
            if (bucket >= raylibSize) return bucket;
        }
        return Buckets[^1];
    }

    /// <summary>Adds unseen characters to the glyph set; true when it grew.</summary>
    internal bool Include(string text)
    {
        var grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x20 || !codepoints.Add(rune.Value)) continue;
            grew = true;
        }
        if (grew)
        {
            codepointArray = [.. codepoints.Order()];
            glyphSetVersion++;
        }
        return grew;
    }

    private Font FontFor(string text, float raylibSize)
    {
        Include(text);
        var bucket = BucketFor(raylibSize);
        if (fonts.TryGetValue(bucket, out var loaded))
        {
            if (loaded.Version == glyphSetVersion) return loaded.Font;
            UnloadFont(loaded.Font);
        }
        Font font;
        // Raylib warns about every accented capital taller than the ascent; nothing to act on.
        SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = fontData)
        fixed (int* cps = codepointArray)
        {
            var type = Encoding.ASCII.GetBytes(fileType + "\0");
            fixed (byte* typePtr = type)
            {
                font = LoadFontFromMemory((sbyte*)typePtr, data, fontData.Length, bucket, cps, codepointArray.Length);
            }
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[bucket] = (font, glyphSetVersion);
        return font;
    }

    public void Dispose()
    {
        foreach (var (font, _) in fonts.Values) UnloadFont(font);
        fonts.Clear();
    }
}
