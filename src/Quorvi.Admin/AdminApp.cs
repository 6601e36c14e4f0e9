/*
 * Builds a command tree, parses the arguments against it and turns the outcome into text and an
 * exit code. RunAsync assembles the subcommands, and the chosen one's action does the work.
 * Actions that need stored data go through Guarded, which has Connect pick a server or database
 * client, runs the work, disposes the client and maps failures to exit codes; the character QR
 * command needs no client. Results go to the output writer, while errors and progress go to the
 * error writer, so the output can be piped.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Text;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;
using Quorvi.Codes;

namespace Quorvi.Admin;

/// <summary>
/// The operators' command line: joker codes, gift records and printable QR codes, against a
/// server (--server URL, key from QUORVI_OPERATOR_KEY or a prompt) or a database file (--store PATH).
/// </summary>
public sealed class AdminApp(TextWriter output, TextWriter error, Func<string, string?> environment, Func<string?> promptKey)
{
    public const string KeyVariable = "QUORVI_OPERATOR_KEY";
    /// <summary>
    /// The exit code for a command the caller must change, whether the parser or an action rejects
    /// it. Guarded uses 1 for failures while doing the work, and 0 means success.
    /// </summary>
    public const int ExitUsage = 2;

    /// <summary>
    /// Recursive lets both options be given after any subcommand. They are fields because Connect
    /// looks up their values in the parse result by these same instances.
    /// </summary>
    private readonly Option<string?> server = new("--server") { Description = "Base URL of the Quorvi server (the operator key comes from " + KeyVariable + " or a prompt).", Recursive = true };
    private readonly Option<FileInfo?> store = new("--store") { Description = "An embedded database file to work on directly.", Recursive = true };

    /// <summary>
    /// Binds the app to the real console and environment. The constructor takes writers and
    /// functions instead, so a caller can supply its own streams, variables and key.
    /// </summary>
    public static Task<int> RunConsoleAsync(string[] args) =>
        new AdminApp(Console.Out, Console.Error, Environment.GetEnvironmentVariable, PromptFromConsole).RunAsync(args);

    /// <summary>
    /// The command tree is built anew on each call, around the two shared option fields. Both
    /// writers are handed to the parser too, so its help and error texts go to the same places as
    /// the actions' own.
    /// </summary>
    public async Task<int> RunAsync(string[] args, CancellationToken cancellationToken = default)
    {
        var root = new RootCommand("Quorvi operators' tool: joker codes, gift records and QR codes.");
        root.Options.Add(server);
        root.Options.Add(store);
        root.Subcommands.Add(Jokers());
        root.Subcommands.Add(Gifts());
        root.Subcommands.Add(Characters());
        root.Subcommands.Add(Transfers());
        ParseResult parsed = root.Parse(args);
        int code = await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, cancellationToken);
        // The parser's own error action reports 1; a bad command line is a usage error, as a bad value is.
        return parsed.Action is ParseErrorAction ? ExitUsage : code;
    }

    private Command Jokers()
    {
        var type = new Option<int>("--type") { Description = "Prize type of the new codes.", Required = true };
        var count = new Option<int>("--count") { Description = "How many codes to make.", Required = true };
        var qr = new Option<DirectoryInfo?>("--qr") { Description = "Also write one QR PNG per code and a printable sheet into this folder." };
        var add = new Command("add", "Provision new unused joker codes and print them.") { type, count, qr };
        add.SetAction((result, ct) =>
        {
            // The type and the folder are checked before Guarded, so a mistake in them is reported
            // without connecting or asking for a key. Valid types run from 0 to GiftCount - 1.
            int prize = result.GetValue(type);
            if (prize < 0 || prize >= AssetPaths.GiftCount)
            {
                // The app shows a prize by its picture; a type without one would show the wrong gift.
                error.WriteLine($"error: prize type {prize} has no picture in the app; use 0 to {AssetPaths.GiftCount - 1}.");
                return Task.FromResult(ExitUsage);
            }

            // Checked before any code is made: the pictures are named after live codes.
            if (result.GetValue(qr) is DirectoryInfo target && QrImages.WhyNotPrivate(target.FullName) is { } open)
            {
                error.WriteLine($"error: {open}, and the pictures would show the live codes; give a new folder (it is made owner-only) or one only you may open (chmod 700).");
                return Task.FromResult(ExitUsage);
            }

            return Guarded(result, async client =>
            {
                int wanted = result.GetValue(count);
                // The codes are printed before any picture is written, so if writing the QR files
                // fails, the codes already stored have still been shown.
                IReadOnlyList<string> codes = await ProvisionInBatches(client, prize, wanted, ct);
                foreach (string code in codes)
                {
                    output.WriteLine(code);
                }

                if (result.GetValue(qr) is DirectoryInfo folder)
                {
                    // Each code serves as both the name and the content of its picture, which is
                    // why the folder was checked for privacy above and secret is set here.
                    IReadOnlyList<string> files = QrImages.WriteAll(folder.FullName, codes.Select(c => (c, c, (string?)null)).ToArray(),
                        done => Progress(done, codes.Count, "QR files written"), secret: true);
                    // Sent to the error stream because the output must hold nothing but codes, one
                    // per line.
                    error.WriteLine($"Wrote {files.Count} files to {folder.FullName}.");
                }
            });
        });

        var used = new Option<bool>("--used") { Description = "Only codes already claimed." };
        var unused = new Option<bool>("--unused") { Description = "Only codes not claimed yet." };
        var list = new Command("list", "List joker codes.") { used, unused };
        list.SetAction((result, ct) => Guarded(result, async client =>
        {
            // The two switches become one three-way filter: --used passes true, --unused passes
            // false, and neither passes null for no filter.
            bool u = result.GetValue(used), n = result.GetValue(unused);
            if (u && n)
            {
                // Thrown rather than returned, as Guarded prints the message and turns
                // InvalidArgument into ExitUsage.
                throw new CloudException(ErrorKind.InvalidArgument, "Choose --used or --unused, not both.");
            }

            IReadOnlyList<JokerInfo> jokers = await client.ListJokersAsync(u ? true : n ? false : null, ct);
            Table(["CODE", "TYPE", "USED", "DATE", "DEVICE", "ACCOUNT"],
                jokers.Select(j => new[] { j.Code, Num(j.Type), j.IsUsed ? "yes" : "no", Time(j.Date), j.DeviceIdentifier ?? "", j.ClaimedBy ?? "" }));
        }));

        return new Command("jokers", "Joker codes.") { add, list };
    }

    private Command Gifts()
    {
        var csv = new Option<bool>("--csv") { Description = "Write CSV instead of a table." };
        var list = new Command("list", "List gift records to ship.") { csv };
        list.SetAction((result, ct) => Guarded(result, async client =>
        {
            IReadOnlyList<GiftInfo> gifts = await client.ListGiftsAsync(ct);
            string[] header = ["ID", "DATE", "NAME", "EMAIL", "PHONE", "ADDRESS", "CODE", "TYPE", "IDENTIFIER", "SHIPPED"];
            // The cells must stay in the order of the header above, for the table and the CSV
            // alike. The query is lazy and runs once, in whichever branch is taken.
            IEnumerable<string[]> rows = gifts.Select(g => new[]
            {
                g.Id, Time(g.Date), g.Name ?? "", g.Email ?? "", g.Phone ?? "", g.Address ?? "", g.Code ?? "", Num(g.Type), g.Identifier ?? "", Time(g.ShippedAt),
            });
            if (result.GetValue(csv))
            {
                // CSV goes out with the header first and without the row count that Table adds, so
                // each record is data. Cells pass through OutputText.Csv here and through
                // OutputText.ForTerminal in Table, so a new output form needs its own treatment of
                // the text.
                foreach (string[] row in rows.Prepend(header))
                {
                    output.WriteLine(string.Join(',', row.Select(OutputText.Csv)));
                }
            }
            else
            {
                Table(header, rows);
            }
        }));

        var id = new Argument<string>("id") { Description = "The gift record's id." };
        var shipped = new Command("mark-shipped", "Record that a gift was sent.") { id };
        shipped.SetAction((result, ct) => Guarded(result, async client =>
        {
            // The argument is required, so the parser rejects the command before this action runs
            // if the id is absent; that is what the null-forgiving mark relies on.
            GiftInfo gift = await client.MarkShippedAsync(result.GetValue(id)!, ct);
            output.WriteLine($"{OutputText.ForTerminal(gift.Id)} shipped {Time(gift.ShippedAt)}");
        }));

        return new Command("gifts", "Gift records.") { list, shipped };
    }

    private Command Transfers()
    {
        var list = new Command("list", "List moves of a collection to a new device (newest first); codes show as the start of their hash.");
        list.SetAction((result, ct) => Guarded(result, async client =>
        {
            // Only the first 12 characters of an id are shown, so ids must be at least that long,
            // or the slice throws. The USED column holds the time of use, or "no" while the
            // transfer is unused.
            var transfers = await client.ListTransfersAsync(ct);
            // The device name is the new device's own text: shown only as a name may read.
            Table(["CODE HASH", "CREATED", "EXPIRES", "USED", "FROM", "TO", "TO DEVICE"],
                transfers.Select(t => new[]
                {
                    t.Id[..12], Time(t.CreatedAt), Time(t.ExpiresAt), t.IsUsed ? Time(t.UsedAt) : "no", t.FromUser, t.ToUser ?? "",
                    t.ToDevice is null ? "" : Quorvi.Cloud.Transfers.DeviceNames.Shown(t.ToDevice),
                }));
            // The warning goes to the error stream here, apart from the listing, and its result is
            // ignored because silence is enough when there is no alarm.
            await AlarmLine(client, error, ct);
        }));
        var alarm = new Command("alarm", "Whether all devices together reached the overall limit on guessing transfer codes lately.");
        alarm.SetAction((result, ct) => Guarded(result, async client =>
        {
            // Here the alarm is the answer itself, so it goes to the output. A result of false
            // means AlarmLine wrote nothing, and the reassuring line takes its place. The exit
            // code is 0 either way.
            if (!await AlarmLine(client, output, ct))
            {
                output.WriteLine("no alarm: the overall limit on transfer code guesses was not reached in the last 24 hours");
            }
        }));
        return new Command("transfers", "Collections moved to new devices.") { list, alarm };
    }

    /// <summary>
    /// The entries a doll can carry as a code. The joker entry is recorded by redeeming a joker
    /// code; its id is no code of the line and the scanner refuses it.
    /// </summary>
    internal static IEnumerable<CatalogueEntry> ScannableEntries() =>
        Catalogue.Entries.Where(e => e.Id.StartsWith(Catalogue.CharacterPrefix, StringComparison.Ordinal));

    /// <summary>
    /// Works from the built-in catalogue alone, so it needs neither --server nor --store and does
    /// not pass through Guarded.
    /// </summary>
    private Command Characters()
    {
        var outFolder = new Option<DirectoryInfo>("--out") { Description = "Folder for the PNG files.", Required = true };
        var qr = new Command("qr", "Write one QR PNG per character code and a printable sheet, to test the scanner with printed codes.") { outFolder };
        qr.SetAction(result =>
        {
            // File names start with the entry's index padded to two digits, so index 3 gives "03-"
            // and the id, and the files sort in index order up to 99. The codes are not secret, so
            // there is no privacy check as there is for joker codes.
            DirectoryInfo folder = result.GetValue(outFolder)!;
            IReadOnlyList<string> files = QrImages.WriteAll(folder.FullName,
                ScannableEntries().Select(e => ($"{e.Index:D2}-{e.Id}", e.Id, (string?)e.Name)).ToArray());
            output.WriteLine($"Wrote {files.Count} files to {folder.FullName}.");
            return 0;
        });
        return new Command("characters", "Catalogue characters.") { qr };
    }

    /// <summary>Codes provisioned per request; a larger order is made in several, with progress shown.</summary>
    public const int ProvisionBatch = 500;

    private async Task<IReadOnlyList<string>> ProvisionInBatches(IOperatorClient client, int type, int count, CancellationToken ct)
    {
        // A small order is one request and writes no progress. A zero or negative count also takes
        // this path unchanged, which leaves the client to judge it.
        if (count <= ProvisionBatch)
        {
            return await client.ProvisionJokersAsync(type, count, ct);
        }

        var codes = new List<string>(count);
        try
        {
            // The remainder is worked out from the codes received, not from the number of
            // requests: 1200 codes are asked for as 500, 500 and 200. The loop ends only when
            // enough codes have come back.
            while (codes.Count < count)
            {
                codes.AddRange(await client.ProvisionJokersAsync(type, Math.Min(ProvisionBatch, count - codes.Count), ct));
                error.WriteLine($"Provisioned {codes.Count} of {count} codes.");
            }
        }
        catch (CloudException) when (codes.Count > 0)
        {
            // The earlier batches are stored: print them, so no live code goes unseen.
            foreach (string code in codes)
            {
                output.WriteLine(code);
            }

            error.WriteLine($"Only {codes.Count} of {count} codes were provisioned (printed above).");
            // Rethrown so that Guarded still reports the cause and returns a failure code. The
            // caller's own printing is skipped, so the codes appear once. If the first batch fails
            // there is nothing to print, and the filter lets the exception pass straight through.
            throw;
        }

        return codes;
    }

    // Every tenth of a long run, on the error stream so the codes on the output stay clean.
    private void Progress(int done, int total, string what)
    {
        // The step is a tenth of the total but at least 100. A total of 1200 reports at every 120;
        // a total of 250 reports at 100, 200 and, through the second condition, 250. Totals of 100
        // or less stay silent.
        int step = Math.Max(100, total / 10);
        if (total > 100 && (done % step == 0 || done == total))
        {
            error.WriteLine($"{done} of {total} {what}.");
        }
    }

    /// <summary>Says so when the overall limit on transfer code guesses was reached lately; true then.</summary>
    private static async Task<bool> AlarmLine(IOperatorClient client, TextWriter to, CancellationToken cancellationToken)
    {
        Quorvi.Cloud.Transfers.TransferAlarmInfo alarm = await client.TransferAlarmAsync(cancellationToken);
        if (!alarm.Raised)
        {
            return false;
        }

        // The limit is optional in the reply and is left out of the sentence when absent.
        to.WriteLine($"ALARM: transfer code guesses of all devices reached the overall limit{(alarm.Limit is int l ? $" of {l} a window" : "")}, last at {Time(alarm.LastReachedAt)} ({alarm.WindowsReached} windows so far); someone may be guessing codes.");
        return true;
    }

    /// <summary>
    /// Connect is called inside the try, so a bad address or a missing key is reported like any
    /// failure of the work. The client is disposed before the method returns, on failure too.
    /// Exceptions other than the kinds caught below go on to the caller.
    /// </summary>
    private async Task<int> Guarded(ParseResult result, Func<IOperatorClient, Task> work)
    {
        try
        {
            await using IOperatorClient client = Connect(result);
            await work(client);
            return 0;
        }
        catch (CloudException e)
        {
            error.WriteLine($"error: {e.Message} ({e.Kind})");
            return e.Kind == ErrorKind.InvalidArgument ? ExitUsage : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Covers local file trouble, such as a QR folder that cannot be written to.
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private IOperatorClient Connect(ParseResult result)
    {
        string? address = result.GetValue(server);
        FileInfo? file = result.GetValue(store);
        // True when both options are given or neither is, so exactly one remains after this check.
        if ((address is null) == (file is null))
        {
            throw new CloudException(ErrorKind.InvalidArgument, "Name either --server URL or --store PATH.");
        }

        Uri? url = null;
        if (address is not null && (!Uri.TryCreate(address, UriKind.Absolute, out url) || url.Scheme is not ("http" or "https")))
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"\"{address}\" is not an http(s) URL.");
        }

        // Returns before the key is looked up, so working on a database file never asks for one.
        if (file is not null)
        {
            return new StoreOperatorClient(file.FullName);
        }

        string? key = environment(KeyVariable);
        // A variable set to an empty string counts as unset and leads to the prompt. The prompt
        // may also yield nothing, null at the end of redirected input or an empty string after a
        // bare Enter, hence the second check.
        if (string.IsNullOrEmpty(key))
        {
            key = promptKey();
        }

        if (string.IsNullOrEmpty(key))
        {
            throw new CloudException(ErrorKind.InvalidArgument, $"No operator key: set {KeyVariable} or type it when asked.");
        }

        return new ServerOperatorClient(url!, key);
    }

    private void Table(string[] header, IEnumerable<string[]> rows)
    {
        // Cells are converted for the terminal before the widths are measured, since the
        // conversion may change their length. The list is materialised because it is read once per
        // column and again for printing.
        List<string[]> all = rows.Prepend(header).Select(r => r.Select(OutputText.ForTerminal).ToArray()).ToList();
        // The header is among the rows, so Max has at least one value even for an empty result.
        // Each row must have as many cells as the header: fewer would break the indexing here,
        // more would run past widths below.
        int[] widths = Enumerable.Range(0, header.Length).Select(i => all.Max(r => r[i].Length)).ToArray();
        foreach (string[] row in all)
        {
            output.WriteLine(string.Join("  ", row.Select((cell, i) => cell.PadRight(widths[i]))).TrimEnd());
        }

        // The header is not counted, so an empty listing says "0 rows".
        output.WriteLine($"{all.Count - 1} rows");
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The Z is a literal and no conversion takes place, so the value must already be in UTC. A
    /// missing time becomes an empty cell.
    /// </summary>
    private static string Time(DateTime? t) => t?.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture) ?? "";

    private static string? PromptFromConsole()
    {
        // Piped input is read as one line without a prompt, because Console.ReadKey throws when
        // input is redirected.
        if (Console.IsInputRedirected)
        {
            return Console.ReadLine();
        }

        Console.Error.Write("Operator key: ");
        var key = new StringBuilder();
        while (true)
        {
            // Intercepting keeps the typed key off the screen, and the prompt and the line break
            // go to the error stream, so the output carries none of this.
            ConsoleKeyInfo k = Console.ReadKey(intercept: true);
            if (k.Key == ConsoleKey.Enter)
            {
                Console.Error.WriteLine();
                return key.ToString();
            }

            // Backspace on an empty key fails this test, but its character is a control character,
            // so the next branch ignores it too. Arrow and function keys are dropped the same way.
            if (k.Key == ConsoleKey.Backspace && key.Length > 0)
            {
                key.Length--;
            }
            else if (!char.IsControl(k.KeyChar))
            {
                key.Append(k.KeyChar);
            }
        }
    }
}
