/*
 * Runs the app's FirebaseManager on a headless host against a real test server and follows one
 * device through a whole outage. With the server up it stores a find and has a claim without a won
 * code refused. With the server stopped, calls must end at the manager's time limit, failing or
 * keeping the find locally. After the restart the waiting find has to reach the server without
 * being added again. The steps build on each other, so their order matters.
 */
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.Cloud;
using Quorvi.Cloud.Http;
using Quorvi.Engine;

namespace Quorvi.Server.Tests;

using Quorvi.App;
using static ClaimRaceTests;

/// <summary>The app's cloud gateway over a real server: refusals that need no server, and a server that goes away.</summary>
[Collection(nameof(ClaimRaceTests))]
public class AppOverServerTests
{
    private static readonly FirebaseManager.ShippingInfo Address = new()
    {
        fullName = "Ali Veli",
        email = "ali@example.com",
        fullAddress = "Bagdat Cd. 1, Istanbul",
        phoneNumber = "05321234567",
    };

    [Fact]
    public async Task An_empty_code_claim_is_refused_unwritten_and_with_the_server_gone_every_wait_ends_at_its_limit_but_a_find_is_kept()
    {
        TestServer server = await TestServer.StartAsync();
        string data = Path.Combine(server.Folder, "app");
        using var host = new HeadlessHost(data);
        host.UseMainThreadContext();
        Log.ConsoleEnabled = false;
        using LogCapture capture = Log.Capture();
        _ = new GameObject("CollectionManager").AddComponent<CollectionManager>();
        ServerBackend backend = server.Client();
        var account = new DeviceAccountSettings("gone.test", "Gn4-pX2!z");
        try
        {
            var manager = new FirebaseManager();
            manager.Configure(backend, new FixedDeviceInfo("gone-device-" + Guid.NewGuid().ToString("N")), account);
            // Keeps the test short: a call to the stopped server gives up after two seconds.
            manager.cloudTimeout = TimeSpan.FromSeconds(2);
            Pump(host, manager.Initialize());
            Assert.True(manager.IsReady);
            // Added while the server is up, so it is already stored there and must not appear
            // among the waiting finds later.
            Assert.True(Pump(host, manager.AddCharacterToCollection("LJA3K7")));

            // No code was won on this device: refused here, whatever the server would say.
            Assert.False(Pump(host, manager.SaveShippingInfo(Address)));
            Assert.Equal("Error saving shipping info: " + FirebaseManager.NO_WON_CODE_MESSAGE, capture.Lines[^1].Text);
            // The refusal must leave no trace on the server: no gift document and no redeemed mark
            // on the user.
            Assert.Empty(Pump(host, server.Store.ListAsync("Gifts", null, 10)));
            Assert.False(Pump(host, server.Store.GetAsync(new DocumentPath("users", manager.User!.UserId))).GetBool("prizeRedeemed"));

            Pump(host, server.StopAsync());
            // With a won code on the device the claim passes the local check, so the failure that
            // follows comes from the missing server.
            LocalPreferences.SetString(FirebaseManager.WON_CODE_KEY, "JKGONE1234");

            Assert.False(Pump(host, manager.SaveShippingInfo(Address)));
            Assert.StartsWith("Error saving shipping info: ", capture.Lines[^1].Text);
            // A reset that fails must not empty the local collection either; the list checked
            // after the next find still holds the first one.
            Assert.False(Pump(host, manager.ResetUserCollection()));
            Assert.StartsWith("Error resetting collection: ", capture.Lines[^1].Text);
            // A find is kept in the offline store, shown as waiting, and delivered once the server is back.
            Assert.True(Pump(host, manager.AddCharacterToCollection("LJB5M2")));
            Assert.Equal(["LJA3K7", "LJB5M2"], AppServices.Current.Collection!.GetCollectedCharacters());
            Assert.Equal(["LJB5M2"], CollectorState.Current!.WaitingFinds);

            // A device starting while the server is gone still finishes its start-up.
            ServerBackend fresh = server.Client();
            // A second device with its own client. Its start-up has to end although it cannot
            // become ready.
            var late = new FirebaseManager();
            late.Configure(fresh, new FixedDeviceInfo("late-device-" + Guid.NewGuid().ToString("N")), account);
            late.cloudTimeout = TimeSpan.FromSeconds(2);
            Pump(host, late.Initialize());
            Assert.False(late.IsReady);
            Pump(host, fresh.DisposeAsync().AsTask());

            Pump(host, server.RestartAsync());
            // Steps the host until nothing is waiting or 20 seconds are over. Running out of time
            // throws nothing here; the assert after the loop then fails.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (CollectorState.Current.WaitingFinds.Count > 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.Step();
                Thread.Sleep(5);
            }

            Assert.Empty(CollectorState.Current.WaitingFinds);
            // Read from the server itself, so it proves the delivery and not just an emptied
            // waiting list.
            Assert.Equal(["LJA3K7", "LJB5M2"], Pump(host, server.Store.GetAsync(new DocumentPath("users", manager.User!.UserId))).GetArray("collectedCharacters"));
        }
        finally
        {
            // Runs after a failed assert too. The client goes before the server it talks to, and
            // the host, still needed by Pump, is disposed last when the method ends.
            Pump(host, backend.DisposeAsync().AsTask());
            Pump(host, server.DisposeAsync().AsTask());
        }
    }
}
