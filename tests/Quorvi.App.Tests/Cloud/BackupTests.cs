/*
 * Tests collection backups from three sides: the file format, the folders they are saved in, and
 * restoring one into a running app. BackupFileTests turns a sample record into bytes, damages them
 * in many ways and expects RecordBackup.Parse to give a fixed reason for each.
 * BackupNeighbourTests saves and reads among links, pipes and folders that other users control.
 * RestoreTests goes through FirebaseManager over a store whose commits can be made to fail, and
 * compares the collection in memory, the find dates and the stored record.
 */
using System.Security.Cryptography;
using System.Text;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Engine;
using static Quorvi.App.Cloud.FirebaseManager;

namespace Quorvi.App.Tests.Cloud;

/// <summary>
/// The class reads Unix file modes, which .NET does not support on Windows. The attribute informs
/// the platform analyzer; it does not skip the tests there.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BackupFileTests
{
    /// <summary>
    /// The date cases below search for this moment plus three days as literal text,
    /// 2026-03-10T14:05:09.0000000Z, so a change here must be made there too.
    /// </summary>
    private static readonly DateTime Found = new(2026, 3, 7, 14, 5, 9, DateTimeKind.Utc);

    /// <summary>
    /// Holds the values most easily lost on the way: letters outside ASCII, a line break, a null
    /// phone number, an empty prize code and a find without a date. The damaged cases edit its
    /// written form by literal text. When a value changes here, their Replace calls find nothing
    /// and leave the file valid.
    /// </summary>
    private static RecordBackup Sample() => new(
        new UserData
        {
            collectedCharacters = ["LJC8P4", "LJA3K7", "JOKER"],
            shippingInfo = new ShippingInfo { fullName = "Şule Çağlar", email = "sule@example.com", fullAddress = "Gül Sk. 5\nİzmir", phoneNumber = null },
            prizeRedeemed = true,
            lastUpdateTimestamp = "2026-03-07T14:05:09.0420000Z",
            prizeCode = "",
            collectionResetCount = 2,
        },
        new Dictionary<string, DateTime> { ["LJC8P4"] = Found, ["JOKER"] = Found.AddDays(3) },
        Found.AddDays(4));

    [Fact]
    public void A_backup_reads_back_field_for_field()
    {
        var read = RecordBackup.Parse(Sample().ToBytes());

        Assert.Equal(["LJC8P4", "LJA3K7", "JOKER"], read.Record.collectedCharacters);
        Assert.Equal("Şule Çağlar", read.Record.shippingInfo.fullName);
        Assert.Equal("Gül Sk. 5\nİzmir", read.Record.shippingInfo.fullAddress);
        // Null and the empty string must stay apart: the phone number comes back null, the prize
        // code comes back empty.
        Assert.Null(read.Record.shippingInfo.phoneNumber);
        Assert.True(read.Record.prizeRedeemed);
        Assert.Equal("", read.Record.prizeCode);
        Assert.Equal(2, read.Record.collectionResetCount);
        Assert.Equal("2026-03-07T14:05:09.0420000Z", read.Record.lastUpdateTimestamp);
        Assert.Equal(Found, read.FindDates["LJC8P4"]);
        Assert.Equal(Found.AddDays(3), read.FindDates["JOKER"]);
        // A find that had no date stays without one; no default is filled in.
        Assert.False(read.FindDates.ContainsKey("LJA3K7"));
        Assert.Equal(Found.AddDays(4), read.CreatedUtc);
    }

    private static string Valid => Encoding.UTF8.GetString(Sample().ToBytes());

    /// <summary>
    /// Cuts the payload out as raw text instead of parsing it, because the checksum covers its
    /// exact bytes. It relies on the payload standing directly before the checksum with no spaces
    /// between: from "payload":{...},"sha256" it returns {...}.
    /// </summary>
    private static string PayloadOf(string file)
    {
        int start = file.IndexOf("\"payload\":", StringComparison.Ordinal) + "\"payload\":".Length;
        int end = file.IndexOf(",\"sha256\"", StringComparison.Ordinal);
        return file[start..end];
    }

    // A file whose checksum matches a payload edited by hand: only the content checks can refuse it.
    private static string Forge(Func<string, string> edit)
    {
        string payload = edit(PayloadOf(Valid));
        // The checksum is the SHA-256 of the payload's UTF-8 bytes, written as 64 lower-case hex
        // digits.
        string sum = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(payload)));
        return $"{{\"format\":\"quorvi-backup\",\"version\":1,\"payload\":{payload},\"sha256\":\"{sum}\"}}";
    }

    /// <summary>
    /// Each row has a label, the file's text and the expected message. Rows without "forged" break
    /// the envelope, or change the payload under its old checksum, which gives DAMAGED. Forged rows
    /// carry a matching checksum, so the reason must come from the content. The + 10 skips the
    /// length of "sha256":" up to the first digit. The missing field is removed in two steps, first
    /// renamed to x and then cut with its comma. 99999999999 is past the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles() => new()
    {
        { "empty", "", RecordBackup.NOT_A_BACKUP },
        { "a picture", "\u0089PNG\r\n\u001a\n....", RecordBackup.NOT_A_BACKUP },
        { "cut in half", Valid[..(Valid.Length / 2)], RecordBackup.NOT_A_BACKUP },
        { "a JSON list", "[1,2,3]", RecordBackup.NOT_A_BACKUP },
        { "another format", Valid.Replace("quorvi-backup", "other-backup"), RecordBackup.NOT_A_BACKUP },
        { "version as text", Valid.Replace("\"version\":1", "\"version\":\"1\""), RecordBackup.NOT_A_BACKUP },
        { "version 0", Valid.Replace("\"version\":1", "\"version\":0"), RecordBackup.NOT_A_BACKUP },
        { "a newer version", Valid.Replace("\"version\":1", "\"version\":2"), RecordBackup.NEWER_VERSION },
        { "no checksum", Valid[..Valid.IndexOf(",\"sha256\"", StringComparison.Ordinal)] + "}", RecordBackup.NOT_A_BACKUP },
        { "checksum not hex", Valid[..(Valid.IndexOf("\"sha256\":\"", StringComparison.Ordinal) + 10)] + new string('z', 64) + "\"}", RecordBackup.DAMAGED },
        { "a character swapped", Valid.Replace("LJA3K7", "LJB5M2"), RecordBackup.DAMAGED },
        { "the prize flag flipped", Valid.Replace("\"prizeRedeemed\":true", "\"prizeRedeemed\":false"), RecordBackup.DAMAGED },
        { "nested too deep", "{\"format\":\"quorvi-backup\",\"version\":1,\"payload\":" + new string('[', 40) + new string(']', 40) + "}", RecordBackup.NOT_A_BACKUP },
        { "forged: unknown character", Forge(p => p.Replace("LJA3K7", "LJZ9Z9")), RecordBackup.UNKNOWN_CHARACTER },
        { "forged: id in lower case", Forge(p => p.Replace("\"JOKER\"]", "\"joker\"]")), RecordBackup.UNKNOWN_CHARACTER },
        { "forged: a path as id", Forge(p => p.Replace("LJA3K7", "../../etc")), RecordBackup.UNKNOWN_CHARACTER },
        { "forged: character twice", Forge(p => p.Replace("\"LJA3K7\"", "\"LJC8P4\"")), RecordBackup.DUPLICATE_CHARACTER },
        { "forged: id not a text", Forge(p => p.Replace("\"LJA3K7\"", "7")), RecordBackup.BAD_RECORD },
        { "forged: an extra field", Forge(p => p.Replace("\"prizeCode\"", "\"isAdmin\":true,\"prizeCode\"")), RecordBackup.BAD_RECORD },
        { "forged: a missing field", Forge(p => p.Replace("\"collectionResetCount\":2", "\"x\":0").Replace(",\"x\":0", "")), RecordBackup.BAD_RECORD },
        { "forged: negative resets", Forge(p => p.Replace("\"collectionResetCount\":2", "\"collectionResetCount\":-1")), RecordBackup.BAD_RECORD },
        { "forged: resets as text", Forge(p => p.Replace("\"collectionResetCount\":2", "\"collectionResetCount\":\"2\"")), RecordBackup.BAD_RECORD },
        { "forged: resets too big", Forge(p => p.Replace("\"collectionResetCount\":2", "\"collectionResetCount\":99999999999")), RecordBackup.BAD_RECORD },
        { "forged: prize flag as text", Forge(p => p.Replace("\"prizeRedeemed\":true", "\"prizeRedeemed\":\"yes\"")), RecordBackup.BAD_RECORD },
        { "forged: endless name", Forge(p => p.Replace("sule@example.com", new string('a', 5000))), RecordBackup.BAD_RECORD },
        { "forged: shipping not a map", Forge(p => p[..p.IndexOf("{\"fullName\"", StringComparison.Ordinal)] + "\"x\"" + p[(p.IndexOf("},\"prizeRedeemed\"", StringComparison.Ordinal) + 1)..]), RecordBackup.BAD_RECORD },
        { "forged: no record", Forge(p => p.Replace("\"record\"", "\"recorded\"")), RecordBackup.BAD_RECORD },
        { "forged: date not a date", Forge(p => p.Replace("2026-03-10T14:05:09.0000000Z", "yesterday")), RecordBackup.BAD_DATE },
        { "forged: date of an unknown id", Forge(p => p.Replace("\"findDates\":{", "\"findDates\":{\"LJ0000\":\"2026-03-10T14:05:09.0000000Z\",")), RecordBackup.UNKNOWN_CHARACTER },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_refused_with_its_reason(string what, string file, string message)
    {
        // Assert.Throws wants exactly this type, so a JSON or format exception that escaped from
        // Parse would fail the test.
        var refused = Assert.Throws<BackupRefusedException>(() => RecordBackup.Parse(Encoding.UTF8.GetBytes(file)));
        // Compared through Assert.True so that a failure names the case and shows the message that
        // came instead.
        Assert.True(message == refused.Message, $"{what}: {refused.Message}");
    }

    // Bytes no text holds: invalid UTF-8, and escapes of half a surrogate pair, which decode to no character.
    public static TheoryData<string, byte[], string> BadTextFiles()
    {
        // These cases are byte arrays because a string cannot carry them: encoding a broken string
        // to UTF-8 would put replacement characters in place of the bad parts.
        byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
        // The bad bytes go into the payload with a checksum over the bytes as they are, so only the text check can refuse them.
        byte[] Splice(string marker, byte[] bad)
        {
            string payload = PayloadOf(Valid);
            // The position counts characters, so the payload is cut as text and both sides are
            // encoded afterwards. With marker "sule@", the address becomes the bad bytes followed
            // by example.com. A marker that is not there gives -1, and the cut throws.
            int at = payload.IndexOf(marker, StringComparison.Ordinal);
            byte[] edited = [.. Bytes(payload[..at]), .. bad, .. Bytes(payload[(at + marker.Length)..])];
            string sum = Convert.ToHexStringLower(SHA256.HashData(edited));
            return [.. Bytes("{\"format\":\"quorvi-backup\",\"version\":1,\"payload\":"), .. edited, .. Bytes($",\"sha256\":\"{sum}\"}}")];
        }

        // The escapes are plain ASCII in the file, so they pass as UTF-8 and fail once decoded:
        // BAD_RECORD inside the payload, NOT_A_BACKUP in the envelope. Raw bad bytes make the
        // whole file unreadable as text, so they give NOT_A_BACKUP even inside the payload. The
        // find's id case needs JOKER to be written first among the find dates, although the sample
        // lists it second.
        return new()
        {
            { "a lone high surrogate in an e-mail", Bytes(Forge(p => p.Replace("sule@example.com", "\\ud800"))), RecordBackup.BAD_RECORD },
            { "a lone low surrogate in an id", Bytes(Forge(p => p.Replace("LJA3K7", "\\udfff"))), RecordBackup.BAD_RECORD },
            { "a lone surrogate as a find's id", Bytes(Forge(p => p.Replace("\"findDates\":{\"JOKER\"", "\"findDates\":{\"\\ud800\""))), RecordBackup.BAD_RECORD },
            { "a lone surrogate as the format", Bytes(Valid.Replace("\"quorvi-backup\"", "\"\\ud800\"")), RecordBackup.NOT_A_BACKUP },
            { "a lone surrogate as a field's name", Bytes(Valid.Replace("\"format\"", "\"\\ud800\"")), RecordBackup.NOT_A_BACKUP },
            { "byte FF in an e-mail", Splice("sule@", [0xFF]), RecordBackup.NOT_A_BACKUP },
            { "an overlong slash in an e-mail", Splice("sule@", [0xC0, 0xAF]), RecordBackup.NOT_A_BACKUP },
            { "a cut sequence in an id", Splice("LJA3K7", [0xE2, 0x82]), RecordBackup.NOT_A_BACKUP },
            { "an encoded surrogate in an e-mail", Splice("sule@", [0xED, 0xA0, 0x80]), RecordBackup.NOT_A_BACKUP },
        };
    }

    [Theory]
    [MemberData(nameof(BadTextFiles))]
    public void Bytes_that_are_no_text_are_refused_like_any_damaged_file(string what, byte[] file, string message)
    {
        var refused = Assert.Throws<BackupRefusedException>(() => RecordBackup.Parse(file));
        Assert.True(message == refused.Message, $"{what}: {refused.Message}");
    }

    [Fact]
    public void The_forging_helper_makes_files_that_are_taken()
    {
        // Without this, every forged case above could be refused for the wrong reason.
        Assert.Equal(3, RecordBackup.Parse(Encoding.UTF8.GetBytes(Forge(p => p))).Record.collectedCharacters.Count);
    }

    [Fact]
    public void Files_are_refused_unread_above_the_size_limit_and_when_missing()
    {
        using var folder = new TempFolder();
        string big = Path.Combine(folder.Path, "big" + BackupFiles.EXTENSION);
        // Spaces after the closing brace are valid JSON, so size is the one thing wrong with this
        // file. Valid is not empty, so adding MAX_BYTES spaces always goes over the limit.
        File.WriteAllText(big, Valid + new string(' ', RecordBackup.MAX_BYTES));
        Assert.Equal(RecordBackup.TOO_LARGE, Assert.Throws<BackupRefusedException>(() => BackupFiles.Read(big)).Message);
        // Parse checks the limit itself as well, for bytes that did not come through
        // BackupFiles.Read.
        Assert.Equal(RecordBackup.TOO_LARGE, Assert.Throws<BackupRefusedException>(() => RecordBackup.Parse(File.ReadAllBytes(big))).Message);

        string none = Path.Combine(folder.Path, "none" + BackupFiles.EXTENSION);
        Assert.Equal(BackupFiles.CannotRead(none, "there is no such file"), Assert.Throws<BackupRefusedException>(() => BackupFiles.Read(none)).Message);
        Assert.Equal(BackupFiles.CannotRead(folder.Path, "it is a folder, not a file"), Assert.Throws<BackupRefusedException>(() => BackupFiles.Read(folder.Path)).Message);
    }

    [Fact]
    public void Saved_files_are_owner_only_listed_newest_first_and_never_overwritten()
    {
        using var folder = new TempFolder();
        string target = Path.Combine(folder.Path, "backups");
        string first = BackupFiles.Save(Sample(), target);
        // Two saves in a row could end up with the same write time, so the first is aged by five
        // minutes to make the order certain.
        File.SetLastWriteTimeUtc(first, DateTime.UtcNow.AddMinutes(-5));
        string second = BackupFiles.Save(Sample(), target);

        // Both saves hold the same creation time, from which the file name is made, so the second
        // has to find a free name.
        Assert.NotEqual(first, second);
        Assert.Equal([second, first], BackupFiles.List(target));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(second));
        // A save writes to a temporary file first; none may be left behind.
        Assert.Empty(Directory.GetFiles(target, "*.tmp"));
        Assert.Equal(3, BackupFiles.Read(second).Record.collectedCharacters.Count);
    }
}

/// <summary>Backups beside other users: nothing they leave in a folder may redirect a save or block a read.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BackupNeighbourTests : IDisposable
{
    /// <summary>
    /// Mode 700. A folder needs the execute right before even its owner can enter it.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// The creation time is fixed because the file name follows from it, which lets a test know
    /// beforehand what a save will write.
    /// </summary>
    private static readonly RecordBackup Backup = new(
        new UserData { collectedCharacters = ["LJA3K7"], shippingInfo = new ShippingInfo() },
        new Dictionary<string, DateTime>(),
        new DateTime(2026, 5, 1, 9, 30, 0, DateTimeKind.Utc));

    private static readonly byte[] VictimBytes = Encoding.UTF8.GetBytes("the collector's database");

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Repeats the naming used by BackupFiles.Save: the creation time in local time, such as
    /// quorvi-20260501-093000 on a machine set to UTC. Keep the two in step, or the links below are
    /// planted beside names that no save tries.
    /// </summary>
    private static string FirstName => "quorvi-" + Backup.CreatedUtc.ToLocalTime().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + BackupFiles.EXTENSION;

    /// <summary>
    /// A folder is refused when others may write to it or when another user owns it, even with mode
    /// 755. The sticky bit is the exception: in such a folder users cannot rename or delete each
    /// other's files, so the save goes ahead.
    /// </summary>
    public static TheoryData<string, string, int, bool> SharedFolders() => new()
    {
        // what, mode (octal), owner (-1: the user), saved?
        { "anyone may write", "777", -1, false },
        { "the group may write (set-group-id)", "2775", -1, false },
        { "another user's folder", "755", PipesAndOwners.Nobody, false },
        { "another user's folder the user may write", "777", PipesAndOwners.Nobody, false },
        { "shared with the sticky bit, as /tmp", "1777", -1, true },
    };

    [Theory]
    [MemberData(nameof(SharedFolders))]
    public void Links_planted_by_another_user_redirect_no_save(string what, string mode, int owner, bool saved)
    {
        string victim = folder.File("cloud.db");
        File.WriteAllBytes(victim, VictimBytes);
        string shared = folder.File("shared");
        Directory.CreateDirectory(shared);
        // The text is read in base 8: "1777" becomes 1023, which is the sticky bit (512) plus all
        // rights for everyone (511).
        var rights = (UnixFileMode)Convert.ToInt32(mode, 8);
        // Set in a step of its own because the process's umask would trim rights asked for at
        // creation, and before the folder changes hands, since only its owner or root may change
        // the mode.
        File.SetUnixFileMode(shared, rights);
        // The temporary files a save beside its backup's name would write first point at the victim.
        string[] planted = [FirstName + ".tmp", FirstName.Replace(BackupFiles.EXTENSION, "-2" + BackupFiles.EXTENSION, StringComparison.Ordinal) + ".tmp"];
        foreach (string name in planted)
        {
            File.CreateSymbolicLink(Path.Combine(shared, name), victim);
            // The link itself must belong to the other user, as it would if that user had planted
            // it.
            PipesAndOwners.GiveTo(Path.Combine(shared, name), PipesAndOwners.Nobody);
        }

        if (owner >= 0)
        {
            // Done last, when the links are in place, because the folder's mode may not let the
            // test's user add entries afterwards.
            PipesAndOwners.GiveTo(shared, owner);
        }

        // Catches the failure instead of expecting one, so the checks on the victim, the links and
        // the folder's mode run for both outcomes.
        Exception? failure = Record.Exception(() => BackupFiles.Save(Backup, shared));

        Assert.True(VictimBytes.AsSpan().SequenceEqual(File.ReadAllBytes(victim)), $"{what}: the file behind the link was written");
        // The links must still be there and unchanged: a save neither follows, replaces nor
        // removes them.
        Assert.All(planted, name => Assert.Equal(victim, new FileInfo(Path.Combine(shared, name)).LinkTarget));
        Assert.Equal(rights, File.GetUnixFileMode(shared));
        if (saved)
        {
            Assert.Null(failure);
            // The planted links end in .tmp and must not be listed, so the new backup is the
            // single entry.
            string backup = Assert.Single(BackupFiles.List(shared));
            // LinkTarget is null for a file that is no link, so the backup is a file of its own.
            Assert.Null(new FileInfo(backup).LinkTarget);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
            Assert.Equal(["LJA3K7"], BackupFiles.Read(backup).Record.collectedCharacters);
        }
        else
        {
            // Accepts types derived from IOException too. The message has to name the folder, so
            // that the user knows which one was refused.
            var refused = Assert.IsAssignableFrom<IOException>(failure);
            Assert.Contains(shared, refused.Message);
            // A refused save leaves nothing behind, not even a temporary file. Both lists are
            // sorted because a folder's entries come in no fixed order.
            Assert.Equal(planted.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(shared).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void Saving_makes_missing_folders_owner_only_and_leaves_existing_ones_as_they_are()
    {
        string kept = folder.File("kept");
        Directory.CreateDirectory(kept);
        // Mode 750 lets the group read but not write, so the save is accepted, and the rights must
        // not be tightened on the way.
        var keptRights = (UnixFileMode)Convert.ToInt32("750", 8);
        File.SetUnixFileMode(kept, keptRights);
        BackupFiles.Save(Backup, kept);
        Assert.Equal(keptRights, File.GetUnixFileMode(kept));

        string typed = Path.Combine(folder.Path, "new", "sub", "backups");
        string saved = BackupFiles.Save(Backup, typed);
        Assert.Equal(typed, Path.GetDirectoryName(saved));
        // Checks all three levels, because an owner-only last folder could still sit under parents
        // made with wider default rights.
        foreach (string made in new[] { folder.File("new"), Path.Combine(folder.Path, "new", "sub"), typed })
        {
            Assert.True(File.GetUnixFileMode(made) == OwnerOnly, $"{made}: {File.GetUnixFileMode(made)}");
        }
    }

    [Fact]
    public void Pipes_devices_and_folders_are_not_backups_and_never_block_a_read()
    {
        string backups = folder.File("backups");
        string real = BackupFiles.Save(Backup, backups);
        string pipe = PipesAndOwners.MakePipe(Path.Combine(backups, "pipe" + BackupFiles.EXTENSION));
        // A folder that carries the backup extension shows that List looks at the kind of entry
        // and not just at its name.
        Directory.CreateDirectory(Path.Combine(backups, "folder" + BackupFiles.EXTENSION));

        // Opening a named pipe to read waits for a writer, and here there is none, so these calls
        // run through PipesAndOwners.Within.
        Assert.Equal([real], PipesAndOwners.Within(() => BackupFiles.List(backups), pipe));
        // /dev/zero never ends and /dev/tty would wait for typing, so the kind of a path has to be
        // known before any of it is read.
        foreach ((string path, string why) in new[]
        {
            (pipe, "it is a pipe, not a file"),
            ("/dev/zero", "it is a device, not a file"),
            ("/dev/tty", "it is a device, not a file"),
            (Path.Combine(backups, "folder" + BackupFiles.EXTENSION), "it is a folder, not a file"),
        })
        {
            // The braces drop the result of Read, and Within hands back the exception, which is
            // then checked for its exact type and message.
            var refused = Assert.IsType<BackupRefusedException>(PipesAndOwners.Within(() => { BackupFiles.Read(path); }, pipe));
            Assert.Equal(BackupFiles.CannotRead(path, why), refused.Message);
        }
    }
}

/// <summary>
/// Runs restores in a started app over a store in memory. A restore has to bring the stored record,
/// the collection in memory and the find dates to the same state, or leave all three alone.
/// </summary>
public sealed class RestoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Works normally until FailCommit is set. That function receives a collection's name and
    /// returns true to make commits to it fail; null switches it off.
    /// </summary>
    private readonly FaultyStorageEngine store = new();
    private readonly EmbeddedBackend backend;
    private readonly AppHarness app;
    private readonly FirebaseManager firebase;

    public RestoreTests()
    {
        backend = AppHarness.MemoryBackend(store);
        app = new AppHarness(folder.Path, backend);
        firebase = app.StartManagers();
    }

    /// <summary>
    /// The app stops before the backend it uses, and the folder is removed after both.
    /// </summary>
    public void Dispose()
    {
        app.Dispose();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    private static CollectionManager Collection => AppServices.Current.Collection!;

    [Fact]
    public void Saving_then_restoring_brings_back_the_record_and_the_find_dates()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJC8P4")));
        // A won joker code, so that the claim stores shipping details.
        app.Write(JOKER_COLLECTION, "JKTESTBACKUP00001", new Dictionary<string, object?> { ["isUsed"] = false, ["type"] = 1 });
        Assert.False(app.Wait(firebase.CheckJokerCodeAsync("JKTESTBACKUP00001")));
        // Claimable without the joker joining the finds, which this test counts.
        Collection.Collector.Won("JKTESTBACKUP00001", 1);
        Assert.True(app.Wait(firebase.SaveShippingInfo(new ShippingInfo { fullName = "Ada Yıldız", email = "ada@example.com", fullAddress = "Ev", phoneNumber = "5551234567" })));
        var foundFirst = FindDates.Get("LJA3K7");
        Assert.NotNull(foundFirst);
        // Taken after the claim, so the file holds two finds, their dates and the shipping
        // details.
        string file = BackupFiles.Save(firebase.CreateBackup(), BackupFiles.DefaultFolder(folder.Path));

        // Lost since: a reset, and one new find after it.
        Assert.True(app.Wait(firebase.ResetUserCollection()));
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJE6S1")));
        var backup = BackupFiles.Read(file);
        // This only describes the difference; nothing is changed until RestoreBackupAsync below.
        // One find now against two in the backup gives the counts 1 and 2, with two dolls coming
        // back and one going.
        var changes = BackupFiles.DescribeChanges(firebase.CurrentUserData, Collection.GetCollectedCharacters(), backup);
        Assert.Equal(AlbumTexts.ChangesCount(1, 2, Catalogue.Entries.Count), changes[0]);
        Assert.Contains(AlbumTexts.ChangesBack(2, "Bubba Bloom, Luma Lark"), changes);
        Assert.Contains(AlbumTexts.ChangesGone(1, "Zuzu Zing"), changes);

        // Null means success; a failure comes back as the text to show.
        Assert.Null(app.Wait(firebase.RestoreBackupAsync(backup)));

        Assert.Equal(["LJA3K7", "LJC8P4"], Collection.GetCollectedCharacters());
        var stored = app.Read("users", firebase.User!.UserId);
        Assert.Equal(["LJA3K7", "LJC8P4"], stored.GetArray("collectedCharacters").Cast<string>());
        Assert.Equal("Ada Yıldız", stored.ConvertTo<UserData>().shippingInfo.fullName);
        // The record has exactly the six fields of UserData, so the backup's find dates and
        // creation time have not leaked into it.
        Assert.Equal(6, stored.ToDictionary().Count);
        Assert.Equal(foundFirst, FindDates.Get("LJA3K7"));
        // The find made after the backup loses its date together with its place in the collection.
        Assert.Null(FindDates.Get("LJE6S1"));

        // A full save after the restore keeps the restored record: nothing from before comes back.
        app.Wait(firebase.SaveUserData());
        Assert.Equal(["LJA3K7", "LJC8P4"], app.Read("users", firebase.User!.UserId).GetArray("collectedCharacters").Cast<string>());

        // The collection now shares the record's list again: a later find reaches both.
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJD2R9")));
        Assert.Equal(["LJA3K7", "LJC8P4", "LJD2R9"], app.Read("users", firebase.User!.UserId).GetArray("collectedCharacters").Cast<string>());
    }

    [Fact]
    public void A_restore_the_cloud_refuses_changes_nothing()
    {
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJA3K7")));
        // Taken with one find, before the second is added. A restore that got halfway would show
        // by losing LJB5M2.
        var backup = firebase.CreateBackup();
        Assert.True(app.Wait(firebase.AddCharacterToCollection("LJB5M2")));
        // Commits to the users collection fail from here on, so the restore cannot store its
        // record.
        store.FailCommit = collection => collection == USERS_COLLECTION;

        string? failure = app.Wait(firebase.RestoreBackupAsync(backup));

        Assert.Equal("The collection could not be restored: its file cannot be written. Nothing was changed; try again in a moment.", failure);
        Assert.Equal(["LJA3K7", "LJB5M2"], Collection.GetCollectedCharacters());
        // The find dates are kept apart from the user record, so they are checked on their own.
        Assert.NotNull(FindDates.Get("LJB5M2"));
        // Normal commits are back before the stored record is checked, which must still hold both
        // finds.
        store.FailCommit = null;
        Assert.Equal(["LJA3K7", "LJB5M2"], app.Read("users", firebase.User!.UserId).GetArray("collectedCharacters").Cast<string>());
    }

    [Fact]
    public void Restoring_a_complete_collection_raises_completion()
    {
        var completed = 0;
        Collection.OnCollectionCompleted += () => completed++;
        // The joker alone completes a collection, so one id is enough.
        var backup = new RecordBackup(new UserData { collectedCharacters = ["JOKER"], prizeCode = "" }, new Dictionary<string, DateTime>(), DateTime.UtcNow);

        // The backup goes through bytes and Parse first, so the restore gets the record just as a
        // saved file would give it.
        Assert.Null(app.Wait(firebase.RestoreBackupAsync(RecordBackup.Parse(backup.ToBytes()))));

        // Counted rather than flagged, so raising the event twice for one restore would fail as
        // well.
        Assert.Equal(1, completed);
        Assert.True(Collection.IsCollectionComplete());
    }
}
