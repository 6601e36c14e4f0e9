/*
 * Runs the admin command line in process against a temporary folder and checks what it prints, its
 * exit codes and the files it leaves. Run puts each command through a new AdminApp but reuses the
 * same two writers, so a test must read output and error before its next call. The sheet tests
 * work backwards from the pixels: Cell finds where a caption should be, Sheet decodes the picture,
 * and ReadLine recovers the text with Matches, Blank and Ink. Captions are then compared with the
 * catalogue or with the codes the command printed.
 */
using Microsoft.Data.Sqlite;
using Quorvi.Catalog;
using Quorvi.Cloud.Operators;
using Quorvi.Codes;
using StbImageSharp;

namespace Quorvi.Admin.Tests;

public sealed class SheetAndProvisionTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvi-admin-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public SheetAndProvisionTests() => Directory.CreateDirectory(folder);

    private string Database => Path.Combine(folder, "cloud.db");

    public void Dispose()
    {
        // Pooled connections can keep cloud.db open after use, and on Windows an open file would
        // make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private async Task<int> Run(params string[] args)
    {
        output.GetStringBuilder().Clear();
        error.GetStringBuilder().Clear();
        return await new AdminApp(output, error, _ => null, () => null).RunAsync(args);
    }

    /// <summary>Reads a caption line back off the sheet by matching the font's glyphs; null when nothing there reads.</summary>
    private static string? ReadLine(ImageResult sheet, int left, int top)
    {
        // The caption is centred and its length unknown, so each candidate length n gives its own
        // starting x; the longest that fits is tried first.
        for (int n = SheetLabels.Fits(QrImages.Size); n >= 1; n--)
        {
            int textWidth = n * SheetLabels.Advance - SheetLabels.Scale;
            int x0 = left + (QrImages.Size - textWidth) / 2;
            var text = new char[n];
            bool all = true;
            for (int i = 0; i < n && all; i++)
            {
                // The cast to char? lets a search with no match give null instead of the zero
                // character.
                char? match = SheetLabels.Characters.Cast<char?>().FirstOrDefault(c => Matches(sheet, x0 + i * SheetLabels.Advance, top, SheetLabels.GlyphOf(c!.Value)));
                all = match is not null;
                text[i] = match ?? '?';
            }

            string read = new string(text).Trim();
            // Clear margins on both sides show that the n glyphs are the whole caption and not the
            // middle of a longer one. A match made only of spaces trims to nothing and is passed
            // over.
            if (all && read.Length > 0 && Blank(sheet, left, x0, top) && Blank(sheet, x0 + textWidth, left + QrImages.Size, top))
            {
                return read;
            }
        }

        return null;
    }

    private static bool Ink(ImageResult sheet, int x, int y) => sheet.Data[y * sheet.Width + x] < 128;

    private static bool Matches(ImageResult sheet, int x, int y, string[] glyph)
    {
        for (int gy = 0; gy < SheetLabels.GlyphHeight * SheetLabels.Scale; gy++)
        {
            for (int gx = 0; gx < SheetLabels.Advance; gx++)
            {
                // Each font cell covers Scale by Scale pixels, and the columns past the glyph's
                // width are the gap, which must be free of ink.
                bool expected = gx < SheetLabels.GlyphWidth * SheetLabels.Scale && glyph[gy / SheetLabels.Scale][gx / SheetLabels.Scale] == '1';
                // Columns past the right edge are skipped, since reading them would run into the
                // next row of the data.
                if (x + gx < sheet.Width && Ink(sheet, x + gx, y + gy) != expected)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Checks the columns from "from" up to but not including "to", over the full line height; an
    /// empty range counts as blank.
    /// </summary>
    private static bool Blank(ImageResult sheet, int from, int to, int top)
    {
        for (int y = top; y < top + SheetLabels.LineHeight; y++)
        {
            for (int x = from; x < to; x++)
            {
                if (Ink(sheet, x, y))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Cells fill row by row, and the Top returned is that of the caption, just below the picture.
    /// For i equal to SheetColumns the remainder is 0 and the quotient 1, so the cell is the first
    /// of the second row.
    /// </summary>
    private static (int Left, int Top) Cell(int i)
    {
        int left = QrImages.SheetGap + i % QrImages.SheetColumns * (QrImages.Size + QrImages.SheetGap);
        int top = QrImages.SheetGap + i / QrImages.SheetColumns * (QrImages.Size + QrImages.LabelHeight + QrImages.SheetGap);
        return (left, top + QrImages.Size);
    }

    private static ImageResult Sheet(string dir) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "sheet.png")), ColorComponents.Grey);

    [Fact]
    public async Task Every_code_on_a_printed_sheet_is_captioned_with_its_text_and_name()
    {
        string characters = Path.Combine(folder, "characters");
        Assert.Equal(0, await Run("characters", "qr", "--out", characters));
        var sheet = Sheet(characters);
        // The joker entry is no doll's code: the sheet holds the twenty characters.
        var characterEntries = Catalogue.Entries.Where(e => e.Id.StartsWith(Catalogue.CharacterPrefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(Catalogue.Entries.Count - 1, characterEntries.Count);
        for (int i = 0; i < characterEntries.Count; i++)
        {
            var entry = characterEntries[i];
            var (left, top) = Cell(i);
            Assert.Equal(entry.Id, ReadLine(sheet, left, top));
            Assert.Equal(entry.Name.ToUpperInvariant(), ReadLine(sheet, left, top + SheetLabels.LineHeight));
        }

        string jokers = Path.Combine(folder, "jokers");
        Assert.Equal(0, await Run("jokers", "add", "--type", "2", "--count", "6", "--store", Database, "--qr", jokers));
        string[] codes = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var jokerSheet = Sheet(jokers);
        for (int i = 0; i < codes.Length; i++)
        {
            var (left, top) = Cell(i);
            Assert.Equal(codes[i], ReadLine(jokerSheet, left, top));
            // A joker's caption is its code alone; ReadLine gives null for the empty second line.
            Assert.Null(ReadLine(jokerSheet, left, top + SheetLabels.LineHeight));
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Fact]
    public async Task Joker_pictures_are_owner_only_and_a_folder_others_may_open_is_refused_before_any_code_is_made()
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        string qr = Path.Combine(folder, "print", "qr");
        Assert.Equal(0, await Run("jokers", "add", "--type", "1", "--count", "3", "--store", Database, "--qr", qr));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(qr));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(folder, "print")));
        string[] pictures = Directory.GetFiles(qr);
        // Three code pictures and sheet.png.
        Assert.Equal(4, pictures.Length);
        Assert.All(pictures, p => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(p)));

        // This folder lies outside the one Dispose removes, so the finally block has to delete it.
        string open = Path.Combine(Path.GetTempPath(), "quorvi-admin-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(open);
        try
        {
            // C# has no octal literals; 755 read in base 8 gives the owner full rights and
            // everyone else read and execute.
            var rights = (UnixFileMode)Convert.ToInt32("755", 8);
            File.SetUnixFileMode(open, rights);
            Assert.Equal(2, await Run("jokers", "add", "--type", "1", "--count", "3", "--store", Database, "--qr", open));
            Assert.Contains($"the folder {open} can be opened by other users", error.ToString());
            Assert.Equal("", output.ToString());
            Assert.Empty(Directory.GetFileSystemEntries(open));
            Assert.Equal(rights, File.GetUnixFileMode(open));
            Assert.Equal(0, await Run("jokers", "list", "--store", Database));
            // Only the three codes of the first command are listed, so the refused one stored
            // nothing.
            Assert.Equal(3, output.ToString().Split('\n').Count(line => line.StartsWith("JK", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(open, recursive: true);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(9)]
    public async Task A_prize_type_without_a_picture_is_refused_and_nothing_is_made(int type)
    {
        Assert.Equal(2, await Run("jokers", "add", "--type", type.ToString(System.Globalization.CultureInfo.InvariantCulture), "--count", "3", "--store", Database));
        Assert.Contains($"prize type {type} has no picture in the app; use 0 to 3", error.ToString());
        Assert.Equal("", output.ToString());
        // The type is checked before the store is created, so not even the database file appears.
        Assert.False(File.Exists(Database));
    }

    [Fact]
    public async Task Provisioning_many_codes_reports_progress_off_the_code_list()
    {
        string qr = Path.Combine(folder, "many");
        Assert.Equal(0, await Run("jokers", "add", "--type", "0", "--count", "1200", "--store", Database));
        string[] codes = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(1200, codes.Distinct().Count());
        Assert.All(codes, c => Assert.StartsWith("JK", c));
        // A line comes after each 500 codes and one at the end, written to error so that output
        // holds nothing but codes.
        Assert.Equal(
            ["Provisioned 500 of 1200 codes.", "Provisioned 1000 of 1200 codes.", "Provisioned 1200 of 1200 codes."],
            error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        Assert.Equal(0, await Run("jokers", "add", "--type", "1", "--count", "200", "--store", Database, "--qr", qr));
        Assert.Contains("100 of 200 QR files written.", error.ToString());
        Assert.Contains("200 of 200 QR files written.", error.ToString());
        // A run of 200 does not reach the first step of 500, and no closing line is written for it
        // either.
        Assert.DoesNotContain("Provisioned", error.ToString());
    }
}
