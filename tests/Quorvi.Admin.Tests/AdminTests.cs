/*
 * Runs the operators' command line in process and checks its exit codes, printed text, QR files
 * and effect on an embedded store. Run starts a new AdminApp for each command, so only the files
 * in the test's folder carry state from one command to the next. Between commands, some tests open
 * an embedded backend on the same folder and act as a device that claims codes and writes gifts.
 * QR files are read back with a separate decoder, so the tests judge the image and not the code
 * that drew it.
 */
using Microsoft.Data.Sqlite;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;
using Quorvi.Codes;
using StbImageSharp;
using ZXing;
using ZXing.Common;

namespace Quorvi.Admin.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so cases do not share a
/// folder, store or writers.
/// </summary>
public sealed class AdminTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvi-admin-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public AdminTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Only a path: the constructor makes the folder but not this file, which lets a test prove
    /// that a refused command left no store behind.
    /// </summary>
    private string Database => Path.Combine(folder, "cloud.db");

    public void Dispose()
    {
        // Pooled connections keep the database file open after use, and on Windows an open file
        // would make the folder delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Returns the exit code and the standard output. Error text stays in the error field, where it
    /// must be read before the next Run clears it.
    /// </summary>
    private async Task<(int Code, string Output)> Run(params string[] args)
    {
        output.GetStringBuilder().Clear();
        error.GetStringBuilder().Clear();
        int code = await new AdminApp(output, error, _ => null, () => null).RunAsync(args);
        return (code, output.ToString());
    }

    private static string Decode(string png)
    {
        // Three bytes a pixel here must match RGB24 below, or the decoder would read the pixels
        // shifted.
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
        Result? result = reader.Decode(new RGBLuminanceSource(image.Data, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.RGB24));
        // An unreadable image fails the test with its path instead of comparing against null.
        return result?.Text ?? throw new InvalidOperationException($"{png} holds no readable QR code.");
    }

    /// <summary>Modules a side of the code in the file: 21 for version 1, 25 for version 2.</summary>
    private static int Modules(string png)
    {
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.Grey);
        var source = new RGBLuminanceSource(image.Data, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.Gray8);
        // The detector samples the image into a grid with one bit a module, so the width counts
        // modules whatever the pixel size.
        return new ZXing.QrCode.Internal.Detector(new HybridBinarizer(source).BlackMatrix).detect().Bits.Width;
    }

    /// <summary>
    /// The steps build on each other: five codes are added, the second is claimed along with a
    /// gift, and that gift is then listed and shipped.
    /// </summary>
    [Fact]
    public async Task Codes_are_provisioned_claimed_listed_and_shipped_on_an_embedded_store()
    {
        (int code, string printed) = await Run("jokers", "add", "--type", "3", "--count", "5", "--store", Database, "--qr", Path.Combine(folder, "qr"));
        Assert.Equal(0, code);
        string[] codes = printed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Counting distinct lines catches a repeated code: five lines with one duplicate would
        // give 4.
        Assert.Equal(5, codes.Distinct().Count());
        Assert.All(codes, c =>
        {
            Assert.StartsWith("JK", c);
            // The prefix takes two characters, which leaves at least 16 from the alphabet.
            Assert.True(c.Length >= 18);
            Assert.All(c[2..], ch => Assert.Contains(ch, JokerCodes.Alphabet));
        });
        Assert.Equal(codes[0], Decode(Path.Combine(folder, "qr", codes[0] + ".png")));
        Assert.Equal(25, Modules(Path.Combine(folder, "qr", codes[0] + ".png")));
        Assert.True(File.Exists(Path.Combine(folder, "qr", "sheet.png")));

        // A device of the embedded backend claims the second code.
        await using (EmbeddedBackend device = CloudBackends.CreateEmbedded(folder, new EmbeddedBackendOptions { Accounts = new AccountOptions { PasswordHashIterations = 1000 } }))
        {
            await device.Auth.CreateUserWithEmailAndPasswordAsync("device@test.quorvi.local", "Qv-test-password-1");
            DocumentSnapshot joker = await device.Firestore.Collection("Quorvi").Document(codes[1]).GetSnapshotAsync();
            // A new code starts unused and carries the type given to the add command.
            Assert.Equal((false, 3), (joker.GetBool("isUsed"), joker.GetInt("type")));
            // The values are picked for the CSV checks below: a comma in the name, quotes in the
            // address and a leading plus in the phone.
            await device.Firestore.Collection("Gifts").AddAsync(new Dictionary<string, object?>
            {
                ["date"] = FieldValue.ServerTimestamp,
                ["name"] = "Zeynep Kaya, Jr.",
                ["email"] = "z@example.com",
                ["phone"] = "+905321234567",
                ["address"] = "Kordon \"Mavi\" Apt. 3, İzmir",
                ["code"] = codes[1],
                ["type"] = 3,
                ["identifier"] = "device-7",
            });
            await device.Firestore.Collection("Quorvi").Document(codes[1]).SetAsync(new Dictionary<string, object?>
            {
                ["isUsed"] = true,
                ["date"] = FieldValue.ServerTimestamp,
                ["deviceIdentifier"] = "device-7",
                ["type"] = 3,
            });
        }

        (_, string unused) = await Run("jokers", "list", "--unused", "--store", Database);
        // Five codes added less the one claimed.
        Assert.Contains("4 rows", unused);
        Assert.DoesNotContain(codes[1], unused);
        (_, string used) = await Run("jokers", "list", "--used", "--store", Database);
        Assert.Contains(codes[1], used);
        Assert.Contains("device-7", used);
        // The two filters contradict each other, so the command is refused with 2, not answered
        // with an empty list.
        Assert.Equal(2, (await Run("jokers", "list", "--used", "--unused", "--store", Database)).Code);

        (_, string csv) = await Run("gifts", "list", "--csv", "--store", Database);
        string[] lines = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("ID,DATE,NAME,EMAIL,PHONE,ADDRESS,CODE,TYPE,IDENTIFIER,SHIPPED", lines[0]);
        // A cell with a comma is quoted, and quotes inside a cell are doubled.
        Assert.Contains("\"Zeynep Kaya, Jr.\"", lines[1]);
        Assert.Contains("\"Kordon \"\"Mavi\"\" Apt. 3, İzmir\"", lines[1]);
        // The apostrophe keeps a spreadsheet from reading the leading plus as the start of a
        // formula.
        Assert.Contains("'+905321234567", lines[1]);
        // The line ends in a comma because the SHIPPED cell is still empty.
        Assert.EndsWith(",device-7,", lines[1]);
        // A plain split is enough for the first cell; later cells would break at the comma inside
        // the quoted name.
        string giftId = lines[1].Split(',')[0];

        (int shippedCode, string shipped) = await Run("gifts", "mark-shipped", giftId, "--store", Database);
        Assert.Equal(0, shippedCode);
        Assert.StartsWith(giftId + " shipped 20", shipped);
        (_, string table) = await Run("gifts", "list", "--store", Database);
        Assert.Contains("1 rows", table);
        // An unknown id exits with 1, apart from the 2 of a malformed command line, and the
        // message names the id.
        Assert.Equal(1, (await Run("gifts", "mark-shipped", "no-such-gift", "--store", Database)).Code);
        Assert.Contains("no-such-gift", error.ToString());
    }

    // Name as a device wrote it, and the CSV cell it must become: a spreadsheet shows it as text.
    public static readonly (string Name, string Cell)[] HostileNames =
    [
        ("=HYPERLINK(\"http://x\")", "\"'=HYPERLINK(\"\"http://x\"\")\""),
        ("+1+cmd", "\"'+1+cmd\""),
        ("-2+3", "\"'-2+3\""),
        ("@SUM(A1)", "\"'@SUM(A1)\""),
        ("\t=1", "\"'\t=1\""),
        ("\r=1", "\"'\r=1\""),
        ("Ali\u001b[2J\u0007", "Ali\uFFFD[2J\uFFFD"),
        ("Veli\u009b31m", "Veli\uFFFD31m"),
        ("Ayşe - Yılmaz", "Ayşe - Yılmaz"),
    ];

    /// <summary>
    /// In HostileNames, a first character of =, +, -, @, tab or carriage return must gain an
    /// apostrophe and quotes. Control characters elsewhere must turn into U+FFFD, and the last
    /// name, with its hyphen inside, must come through unchanged.
    /// </summary>
    [Fact]
    public async Task Device_written_text_becomes_neither_a_formula_nor_a_terminal_command()
    {
        await Run("jokers", "add", "--type", "1", "--count", "1", "--store", Database);
        string code = (await Run("jokers", "list", "--store", Database)).Output.Split('\n')[1].Split(' ')[0];
        await using (EmbeddedBackend device = CloudBackends.CreateEmbedded(folder, new EmbeddedBackendOptions { Accounts = new AccountOptions { PasswordHashIterations = 1000 } }))
        {
            await device.Auth.CreateUserWithEmailAndPasswordAsync("device@test.quorvi.local", "Qv-test-password-1");
            for (int i = 0; i < HostileNames.Length; i++)
            {
                // The index in the email ties each gift to its case, so the checks below do not
                // depend on the order of the rows.
                await device.Firestore.Collection("Gifts").AddAsync(new Dictionary<string, object?>
                {
                    ["date"] = FieldValue.ServerTimestamp,
                    ["name"] = HostileNames[i].Name,
                    ["email"] = $"case-{i}@example.com",
                    ["phone"] = "05320000000",
                    ["address"] = "Kordon 1",
                    ["code"] = code,
                    ["type"] = 1,
                    ["identifier"] = "dev\u001b]0;owned\u0007",
                });
            }

            await device.Firestore.Collection("Quorvi").Document(code).SetAsync(new Dictionary<string, object?>
            {
                ["isUsed"] = true,
                ["date"] = FieldValue.ServerTimestamp,
                ["deviceIdentifier"] = "dev\u001b]0;owned\u0007",
                ["type"] = 1,
            });
        }

        (_, string csv) = await Run("gifts", "list", "--csv", "--store", Database);
        for (int i = 0; i < HostileNames.Length; i++)
        {
            // Taking in the comma before and the email after pins the whole name cell. The search
            // covers the full text, not split lines, because one name holds a carriage return.
            Assert.Contains($",{HostileNames[i].Cell},case-{i}@example.com,", csv);
        }

        Assert.DoesNotContain('\u001b', csv);
        // Only the control characters are replaced; the harmless rest of the sequence stays
        // readable.
        Assert.Contains(",dev\uFFFD]0;owned\uFFFD,", csv);

        // Both tables show text a device wrote: gifts the name and identifier, used codes the
        // device identifier. The first output is already a string, so the second Run does not
        // clear it.
        string tables = (await Run("gifts", "list", "--store", Database)).Output + (await Run("jokers", "list", "--used", "--store", Database)).Output;
        Assert.Contains("Ali\uFFFD[2J\uFFFD", tables);
        Assert.Contains("dev\uFFFD]0;owned\uFFFD", tables);
        // Newlines between rows are the one control character allowed, so the tab and carriage
        // return from the names must be gone here too.
        Assert.DoesNotContain(tables, c => char.IsControl(c) && c != '\n');
    }

    [Fact]
    public async Task Character_codes_print_as_qr_files_that_scan_back_and_the_joker_entry_is_not_printed()
    {
        string outFolder = Path.Combine(folder, "characters");
        Assert.Equal(0, (await Run("characters", "qr", "--out", outFolder)).Code);
        // The joker entry is left out of the expected list, as no image should exist for it.
        var characters = Catalogue.Entries.Where(e => e.Id != Catalogue.JokerId).ToList();
        foreach (CatalogueEntry entry in characters)
        {
            // File names start with the index padded to two digits, so index 3 gives 03, and the
            // image must scan back to the bare id.
            Assert.Equal(entry.Id, Decode(Path.Combine(outFolder, $"{entry.Index:D2}-{entry.Id}.png")));
            // New prints carry an alignment pattern.
            Assert.Equal(25, Modules(Path.Combine(outFolder, $"{entry.Index:D2}-{entry.Id}.png")));
        }

        // The character codes and the sheet; "JOKER" is no code the scanner takes.
        Assert.Equal(characters.Count + 1, Directory.GetFiles(outFolder, "*.png").Length);
        Assert.Empty(Directory.GetFiles(outFolder, "*JOKER*"));
        ImageResult sheet = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(outFolder, "sheet.png")), ColorComponents.Grey);
        // A lower bound of four codes across and five down; margins or labels may make the sheet
        // larger.
        Assert.True(sheet.Width >= 4 * QrImages.Size && sheet.Height >= 5 * QrImages.Size);
    }

    /// <summary>
    /// The data is static and cannot know a test's folder, so DB stands for the store path and the
    /// test swaps it in. The first two rows name no store at all and two at once.
    /// </summary>
    public static TheoryData<string[]> Refused =>
    [
        ["jokers", "list"],
        ["jokers", "list", "--server", "http://127.0.0.1:9", "--store", "x.db"],
        ["jokers", "list", "--server", "http://127.0.0.1:9"],
        ["jokers", "add", "--type", "1", "--count", "0", "--store", "DB"],
    ];

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_invocations_fail_with_a_message(string[] args)
    {
        (int code, _) = await Run(args.Select(a => a == "DB" ? Database : a).ToArray());
        // The rows fail for different reasons, so any nonzero code will do, as long as a message
        // comes with it.
        Assert.NotEqual(0, code);
        Assert.False(string.IsNullOrWhiteSpace(error.ToString()));
    }

    /// <summary>
    /// Each row pairs a faulty command line with the text its message must contain: the mistyped
    /// word, the bad value, the missing option or the surplus argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "jokers", "lsit", "--store", "DB" }, "lsit")]
    [InlineData(new[] { "jokers", "list", "--unsued", "--store", "DB" }, "--unsued")]
    [InlineData(new[] { "jokers", "add", "--type", "two", "--count", "1", "--store", "DB" }, "two")]
    [InlineData(new[] { "jokers", "add", "--type", "1", "--store", "DB" }, "--count")]
    [InlineData(new[] { "gifts", "mark-shipped", "--store", "DB" }, "mark-shipped")]
    [InlineData(new[] { "gifts", "mark-shipped", "a", "b", "--store", "DB" }, "'b'")]
    [InlineData(new[] { "characters" }, "command")]
    [InlineData(new[] { "jokers", "list", "--store" }, "--store")]
    public async Task Parse_errors_exit_with_2_and_name_the_fault_before_anything_runs(string[] args, string named)
    {
        (int code, _) = await Run(args.Select(a => a == "DB" ? Database : a).ToArray());
        Assert.Equal(2, code);
        Assert.Contains(named, error.ToString());
        // The store named on the command line must not exist yet, which shows that parsing ends
        // before any store is opened.
        Assert.False(File.Exists(Database));

        (int help, string text) = await Run("jokers", "add", "--help");
        // Help succeeds although the options the add command needs are absent, so it has to be
        // handled before they are demanded.
        Assert.Equal(0, help);
        Assert.Contains("--count", text);
    }
}
