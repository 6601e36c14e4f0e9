/*
 * Checks what the scanner and the album tell the user when the backend is away, refuses the
 * account or cannot open its store. ScannerRig runs the app over a backend, and OutageBackend can
 * be taken down and brought back in the middle of a test. Two texts are watched: the scanner's
 * status, which answers a scan, and the cloud line, which gives the lasting reason. Time moves
 * only as the rig's host is stepped, so retries are reached by stepping past reconnectInterval.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Scanning;
using Quorvi.App.Screens;
using Quorvi.App.Tests.Scanning;
using Quorvi.App.Tests.Support;
using Quorvi.App.Texts;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Cloud;

/// <summary>What the screens say when finds cannot reach the backend, and how the app gets back to it.</summary>
public sealed class BackendStatusTests : IDisposable
{
    private const string CHARACTER = "LJG9V3";
    private readonly TempFolder files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Looks the line up again on each call, because navigating changes the screen it belongs to.
    /// It throws when no such line exists.
    /// </summary>
    private static string CloudLine() => GameObject.FindObjectOfType<CloudStatusLine>()!.Shown;

    [Fact]
    public void A_first_start_without_the_server_signs_in_once_it_is_back_and_the_next_scan_is_stored()
    {
        // The backend is down before the app opens, so the very first sign-in fails and there is
        // no user yet.
        var backend = new OutageBackend(down: true);
        using var rig = new ScannerRig(backend: backend);
        var scanner = rig.Open();
        var firebase = AppServices.Current.Firebase!;
        Assert.Null(firebase.User);
        Assert.True(firebase.IsOffline);
        Assert.Equal(CloudStatusLine.OFFLINE, CloudLine());

        // Told at once that the find could not be added (the line above says why), and scanning resumes.
        rig.Show(CHARACTER);
        Assert.True(rig.StepUntil(() => rig.Status == QRScannerController.STATUS_ADD_FAILED), "the scan was not answered");
        // A find that fails for want of a connection is an expected outcome and must not be logged
        // as an error.
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Text.StartsWith("Error adding character", StringComparison.Ordinal));
        rig.Host.StepSeconds(ScannerRig.AFTER_MESSAGE_ENDS);
        Assert.Equal(ScannerTexts.Scanning, rig.Status);

        // The server comes back: the background attempt signs in and makes the record.
        backend.ComeBack();
        // The extra 0.1 seconds carries the clock past the retry timer. The sign-in then needs
        // more frames, hence the StepUntil that follows.
        rig.Host.StepSeconds(firebase.reconnectInterval + 0.1f);
        Assert.True(rig.StepUntil(() => firebase.IsReady), "the sign-in was not tried again");
        Assert.True(rig.Logged(LogLevel.Info, "New user created successfully"));
        Assert.False(firebase.IsOffline);
        Assert.Equal("", CloudLine());
        // The find that failed earlier is not replayed after the sign-in: no scene has followed
        // the scanner until the code is shown again.
        Assert.Empty(rig.ScenesAfterScanner);

        rig.Show(CHARACTER);
        Assert.True(rig.StepUntil(() => rig.ScenesAfterScanner.Contains("CharacterAddedScene")), "the next scan did not succeed");
        Assert.Equal([CHARACTER], rig.StoredCollection());
    }

    [Fact]
    public void An_account_the_backend_refused_is_not_tried_again_in_the_background_or_by_a_scan()
    {
        using var rig = new ScannerRig();
        // Taken by another password: sign-in and creation are both refused.
        rig.Wait(rig.Backend.Auth.CreateUserWithEmailAndPasswordAsync(rig.Platform.Account.EmailFor(AppHarness.DEVICE_ID), "another-password-1"));
        // Opening comes after the address is taken, because opening is what triggers the sign-in.
        rig.Open();
        Assert.Null(AppServices.Current.Firebase!.User);
        Assert.False(AppServices.Current.Firebase.IsOffline);

        // Three intervals leave room for several background retries. Together with the scan below,
        // any second attempt would log another authentication error and break the Assert.Single.
        rig.Host.StepSeconds(3 * AppServices.Current.Firebase.reconnectInterval);
        rig.Show(CHARACTER);
        Assert.True(rig.StepUntil(() => rig.Status == QRScannerController.STATUS_ADD_FAILED), "the scan was not answered");
        Assert.Single(rig.Logs.Errors, e => e.StartsWith("Authentication error: ", StringComparison.Ordinal));
        // A refused account is not an outage, so the line stays empty and IsOffline is false.
        Assert.Equal("", CloudLine());
    }

    [Fact]
    public void A_failed_scan_keeps_its_message_while_the_offline_line_says_why_in_the_language_of_its_screen()
    {
        var backend = new OutageBackend(down: false);
        using var rig = new ScannerRig(backend: backend);
        rig.Open();
        var firebase = AppServices.Current.Firebase!;
        Assert.True(firebase.IsReady);
        Assert.Equal("", CloudLine());

        backend.GoDown();
        rig.Show(CHARACTER);
        Assert.True(rig.StepUntil(() => rig.Status == QRScannerController.STATUS_ADD_FAILED), "the scan was not answered");
        // One more frame lets the cloud line pick up the state that the failed scan revealed.
        rig.Host.Step();
        Assert.Equal(ScannerTexts.CloudOffline, CloudLine());

        // The album is the English side.
        rig.NavigateAndWait(AppScreen.AlbumDashboard);
        Assert.Equal(AlbumTexts.Offline, CloudLine());
        backend.ComeBack();
        rig.Host.StepSeconds(firebase.reconnectInterval + 0.1f);
        Assert.True(rig.StepUntil(() => CloudLine() == ""), "the line stayed after the server came back");
    }

    [Fact]
    public void A_joker_check_while_the_server_is_away_says_so()
    {
        var backend = new OutageBackend(down: false);
        using var rig = new ScannerRig(backend: backend);
        rig.Open();
        backend.GoDown();

        rig.Show("JK5T8WQ2MX");
        // A character scanned during an outage ends in STATUS_ADD_FAILED, while a joker names the
        // outage in the scanner's own message.
        Assert.True(rig.StepUntil(() => rig.Status == QRScannerController.STATUS_OFFLINE), "the joker check was not answered");
    }

    [Theory]
    [InlineData("damaged file")]
    [InlineData("unwritable folder")]
    public void A_store_that_cannot_be_used_is_named_on_the_album_and_the_scanner_and_left_untouched(string problem)
    {
        string data = Path.Combine(files.Path, "data");
        string database = Path.Combine(data, "cloud.db");
        // The file is filled with one repeated letter, which is no database, and the array is kept
        // to compare with the file at the end.
        byte[] damaged = Enumerable.Repeat((byte)'x', 8192).ToArray();
        if (problem == "damaged file")
        {
            Directory.CreateDirectory(data);
            File.WriteAllBytes(database, damaged);
        }
        else
        {
            // Root may write into any folder, but never below a file.
            File.WriteAllText(Path.Combine(files.Path, "plain-file"), "x");
            // Only data moves here. The database path keeps its old value, which is used in the
            // damaged case alone.
            data = Path.Combine(files.Path, "plain-file", "data");
        }

        using (var rig = new ScannerRig(backend: CloudBackends.CreateEmbedded(data, AppHarness.QuickOptions())))
        {
            rig.StartApp(AppScreen.AlbumDashboard);
            // Each line names what to move or repair.
            string named = problem == "damaged file" ? database : data;
            Assert.Equal((problem == "damaged file" ? AlbumDashboardLayout.STORE_DAMAGED : AlbumDashboardLayout.FOLDER_UNWRITABLE).Replace("{0}", named, StringComparison.Ordinal), CloudLine());
            // If a template lost its {0}, Replace would change nothing and the comparison above
            // would still pass, so the path is looked for separately.
            Assert.Contains(named, CloudLine());

            rig.NavigateAndWait(AppScreen.QRScanner);
            Assert.Equal((problem == "damaged file" ? QRScannerLayout.STORE_DAMAGED : QRScannerLayout.FOLDER_UNWRITABLE).Replace("{0}", named, StringComparison.Ordinal), CloudLine());
            // Quitting and stepping two frames lets the app run its shutdown before the rig is
            // disposed.
            Application.Quit();
            rig.Host.StepFrames(2);
        }

        if (problem == "damaged file")
        {
            // Read after the rig is disposed, so a write made while closing would be noticed too.
            Assert.Equal(damaged, File.ReadAllBytes(database));
        }
    }
}
