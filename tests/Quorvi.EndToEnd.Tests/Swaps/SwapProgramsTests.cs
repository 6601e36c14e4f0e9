/*
 * Runs two or three copies of the program against one server process and checks that a swap ends
 * the same way in the programs' logs, on their last screens and in the server's database. The
 * tests only write the players' scripts; PlayAsync starts the server, waits until it answers, runs
 * the scripts together, stops the server and then opens its database file. The programs are
 * separate processes, so their scripts keep step through files in a shared folder: one touches a
 * file when its part is done and another waits for it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Cloud.Storage;
using Quorvi.Cloud.Swaps;
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.EndToEnd.Tests.Swaps;

/// <summary>
/// Real programs on one real server, each driven by its script of taps and typing: friends made
/// by showing and typing codes, a swap proposed and confirmed in the swaps panel, and each
/// receiver scanning the doll it got with its camera.
/// </summary>
public sealed class SwapProgramsTests : IDisposable
{
    private const string Seen = "pref FirstLaunchComplete 1";
    /// <summary>
    /// Holds everything a test writes: the sign files, each player's data folder, the QR images,
    /// the screenshots and the server's database. Dispose removes it whole.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("quorvi-e2e-swaps-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>
    /// Album pages count from 1 while the catalogue list counts from 0, so page 3 is Entries[2].
    /// </summary>
    private static string C(int page) => Catalogue.Entries[page - 1].Id;

    /// <summary>
    /// Name also names the player's data folder and images, so it must be unique within a test.
    /// Receives is the page of the doll the player should end up with; Steps is the script up to
    /// the end of the swap, without the scan.
    /// </summary>
    private sealed record Player(string Name, int Receives, string Steps);

    /// <summary>
    /// Ayse holds pages 1 and 2 with 1 to spare, Bora 3 and 4 with 3 to spare, so each spare is a
    /// page the other misses. The signs run a-code, b-asked, a-accepted, b-proposed, a-yes; every
    /// wait-file needs its matching touch or save-text in the other script, or that player waits
    /// for nothing.
    /// </summary>
    [Fact]
    public async Task Two_programs_swap_a_pair_and_each_scans_the_doll_it_got()
    {
        string f = Path.Combine(work, "signs");
        Directory.CreateDirectory(f);
        const string Open = "screen AlbumDashboard;wait 1.5;press Swaps Button;wait 1.5";
        await PlayAsync(
        [
            new("Ayse", 3, $"{Seen};collect-pages 1,2;spare 1;{Open};press Name Field;type Ayse;press Name Button;wait 1.5;press Show Code Button;wait 1.5;" +
                $"save-text Code {f}/a-code;press Code Close Button;wait-file {f}/b-asked;press Refresh Button;wait 1.5;press Accept Button;wait 1.5;touch {f}/a-accepted;" +
                $"wait-file {f}/b-proposed;press Refresh Button;wait 1.5;press Yes Button;wait 2;touch {f}/a-yes"),
            new("Bora", 1, $"{Seen};collect-pages 3,4;spare 3;{Open};press Name Field;type Bora;press Name Button;wait 1.5;" +
                $"wait-file {f}/a-code;press Friend Code Field;type-file {f}/a-code;press Add Friend Button;wait 2;touch {f}/b-asked;" +
                $"wait-file {f}/a-accepted;press Refresh Button;wait 2;press Swap Button;wait 2;touch {f}/b-proposed;wait-file {f}/a-yes"),
        ], deals: 1);
    }

    /// <summary>
    /// Can, who proposes, cannot pair with either friend: Can already has Ayse's spare 1, and Deniz
    /// already has Can's spare 3. All three must be friends first, so Can waits for both requests,
    /// accepts twice, and proposes only after a-accepted shows that Ayse and Deniz are friends too.
    /// Deniz agrees last, and the others wait for d-yes before they go on to scan.
    /// </summary>
    [Fact]
    public async Task Three_programs_swap_round_a_circle_when_no_pair_can_and_each_scans_the_doll_it_got()
    {
        string f = Path.Combine(work, "signs");
        Directory.CreateDirectory(f);
        const string Open = "screen AlbumDashboard;wait 1.5;press Swaps Button;wait 1.5";
        static string Name(string who) => $"press Name Field;type {who};press Name Button;wait 1.5";
        await PlayAsync(
        [
            // Can spares 3 that Ayşe misses, Ayşe spares 1 that Deniz misses, Deniz spares 5 that Can misses.
            new("Can", 5, $"{Seen};collect-pages 1,3,7,8;spare 3;{Open};{Name("Can")};press Show Code Button;wait 1.5;save-text Code {f}/c-code;press Code Close Button;" +
                $"wait-file {f}/a-asked;wait-file {f}/d-asked;press Refresh Button;wait 1.5;press Accept Button;wait 1.5;press Accept Button;wait 1.5;touch {f}/c-accepted;" +
                $"wait-file {f}/a-accepted;press Refresh Button;wait 1.5;press Propose Button;wait 2;touch {f}/c-proposed;wait-file {f}/d-yes"),
            new("Ayse", 3, $"{Seen};collect-pages 1,2,7;spare 1;{Open};{Name("Ayse")};" +
                $"wait-file {f}/c-code;press Friend Code Field;type-file {f}/c-code;press Add Friend Button;wait 2;touch {f}/a-asked;" +
                $"press Show Code Button;wait 1.5;save-text Code {f}/a-code;press Code Close Button;wait-file {f}/d-asked-a;press Refresh Button;wait 1.5;press Accept Button;wait 1.5;touch {f}/a-accepted;" +
                $"wait-file {f}/c-proposed;press Refresh Button;wait 1.5;press Yes Button;wait 2;touch {f}/a-yes;wait-file {f}/d-yes"),
            new("Deniz", 1, $"{Seen};collect-pages 2,3,5;spare 5;{Open};{Name("Deniz")};" +
                $"wait-file {f}/c-code;press Friend Code Field;type-file {f}/c-code;press Add Friend Button;wait 2;touch {f}/d-asked;" +
                $"wait-file {f}/a-code;press Friend Code Field;type-file {f}/a-code;press Add Friend Button;wait 2;touch {f}/d-asked-a;" +
                $"wait-file {f}/a-yes;press Refresh Button;wait 1.5;press Yes Button;wait 2;touch {f}/d-yes"),
        ], deals: 1);
    }

    /// <summary>Runs the server and every player at once; each ends by scanning the doll it receives.</summary>
    private async Task PlayAsync(Player[] players, int deals)
    {
        // The server writes this file while the programs run, and the checks at the end open the
        // same file directly.
        string database = Path.Combine(work, "server.db");
        int port = FreePort();
        using Process server = StartServer(port, database);
        try
        {
            await WaitReadyAsync(port);
            // ToArray runs the Select at once and so starts every player before any is awaited.
            // They must overlap, because each script waits for signs that another one gives.
            var runs = players.Select(async p =>
            {
                string data = Path.Combine(work, p.Name);
                string code = Path.Combine(work, p.Name + "-receives.png");
                // The camera is fed from this image file, which shows the code of the doll the
                // player should receive, so it has to exist before the program starts.
                await File.WriteAllBytesAsync(code, QrImage.CreatePng(C(p.Receives), moduleSize: 10));
                // The common ending closes the swaps panel, opens the scanner, gives it six
                // seconds to read the image and quits, which leaves the result of the scan as the
                // last screen.
                string steps = p.Steps + ";press Close Button;screen QRScanner;wait 6;quit";
                ProgramRun run = await QuorviProcess.RunAsync(
                    ["--data-dir", data, "--backend", $"http://127.0.0.1:{port}", "--camera", "file:" + code, "--camera-permission", "granted",
                     "--window", "540x960", "--steps", steps, "--screenshot", Path.Combine(work, p.Name + ".png")],
                    TimeSpan.FromMinutes(4));
                return (p, run, data);
            }).ToArray();
            foreach (var (player, run, data) in await Task.WhenAll(runs))
            {
                // The exit code comes first because a failed run may leave no log or screenshot,
                // and Describe tells more than a missing file would.
                Assert.True(run.ExitCode == 0, player.Name + ": " + run.Describe());
                string log = await File.ReadAllTextAsync(Path.Combine(data, "logs", "quorvi.log"));
                Assert.Contains("QR Code detected: " + C(player.Receives), log);
                // The last frame is the character-added screen: its violet ground fills the corners.
                var picture = Picture.Load(Path.Combine(work, player.Name + ".png"));
                // Samples the point 10 pixels in from the left and 10 up from the bottom. The
                // bounds below are exclusive, so red, for example, may be 31 to 59.
                var (r, g, b) = picture[10, picture.Height - 10];
                Assert.True(r is > 30 and < 60 && g is > 20 and < 45 && b is > 70 and < 100, $"{player.Name}: corner colour {r},{g},{b} is not the character-added screen");
            }
        }
        finally
        {
            // Stops the server on failure as well, and waits for its exit so that it no longer has
            // the database open when the checks read it or Dispose deletes the folder.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }

        // What the server settled: every deal once, each giver's spare gone, each receiver holding the doll it scanned.
        await using var engine = new SqliteStorageEngine(database);
        var store = new DocumentStore(engine);
        // Reads at most 100 deals, far more than a test makes, and leaves out those in any other
        // state.
        var settled = (await store.ListAsync(SwapService.DealsCollection, null, 100)).Where(d => d.GetString("state") == DealStates.Settled).ToArray();
        Assert.Equal(deals, settled.Length);
        var gives = settled.SelectMany(d => d.GetArray("gives").OfType<IReadOnlyDictionary<string, object?>>()).ToArray();
        // Each player gives one doll and receives one, so the pair makes 2 gives and the circle 3,
        // both within a single deal.
        Assert.Equal(players.Length, gives.Length);
        foreach (var give in gives)
        {
            var receiver = await store.GetAsync(new DocumentPath("users", (string)give["to"]!));
            Assert.Contains((string)give["character"]!, receiver.GetArray("collectedCharacters").OfType<string>());
            // A page whose last spare was given away must have no entry at all; a count left at
            // zero would fail the check below.
            var spares = SpareList.Counts(SpareList.Tokens(await store.GetAsync(new DocumentPath(SpareList.Collection, (string)give["from"]!))));
            Assert.False(spares.ContainsKey((string)give["character"]!));
        }

        // Both sides are sorted because the order of the gives in a deal does not matter. For the
        // pair, the ids of pages 3 and 1 are compared with the ids given.
        Assert.Equal(players.Select(p => C(p.Receives)).Order(), gives.Select(g => (string)g["character"]!).Order());
    }

    /// <summary>
    /// Settings go in through environment variables, where a double underscore separates section
    /// and key: Storage__SqlitePath is read as Storage:SqlitePath.
    /// </summary>
    private static Process StartServer(int port, string database)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ServerPath());
        start.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Development";
        start.Environment["Storage__SqlitePath"] = database;
        // A new random 32-byte key for each server; nothing outside the run needs to know it.
        start.Environment["Auth__SigningKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // The output is read and dropped. Without a reader the redirected pipes would fill up and
        // the server would block on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Asks up to 150 times with 200 ms between tries, so about 30 seconds of pauses plus the time
    /// of the requests. An answer other than 200 is retried just like a refused connection or a
    /// request that passes the 2-second limit.
    /// </summary>
    private static async Task WaitReadyAsync(int port)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; i < 150; i++)
        {
            try
            {
                if ((await http.GetAsync("/health/ready")).StatusCode == HttpStatusCode.OK) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }
            await Task.Delay(200);
        }
        Assert.Fail("the server did not become ready");
    }

    /// <summary>A port of the range given to this test run, or any free one.</summary>
    private static int FreePort()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("QUORVI_TEST_CLUSTER_PORT"), out int base_))
        {
            // Tries ten ports: a base of 20000 gives 20090 to 20099. If all are taken, the code
            // falls through to the free port below.
            for (int port = base_ + 90; port < base_ + 100; port++)
            {
                try
                {
                    using var probe = new TcpListener(IPAddress.Loopback, port);
                    // Start throws when the port is in use. On success the probe is closed on
                    // return, which leaves the port for the server to bind.
                    probe.Start();
                    return port;
                }
                catch (SocketException)
                {
                    // Taken: the next one.
                }
            }
        }

        // Port 0 lets the system choose, so the number can be read only after Start.
        using var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        return ((IPEndPoint)any.LocalEndpoint).Port;
    }

    /// <summary>
    /// Takes the build configuration from the tests' own output folder: from bin/Release/net10.0
    /// the parent's name is Release. The server must therefore be built in the same configuration
    /// as the tests.
    /// </summary>
    private static string ServerPath() =>
        Path.Combine(Path.GetDirectoryName(QuorviProcess.ProgramPath)!, "..", "..", "..", "..", "Quorvi.Server", "bin", new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name, "net10.0", "Quorvi.Server.dll");
}
