using System.Diagnostics;
using Quorvi.App.Cloud;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.Catalog;
using Quorvi.Cloud;
using Quorvi.Engine;

namespace Quorvi.App.Tests.Collection;

/// <summary>What a collector (or the world around the device) can do, one step of a sequence.</summary>
public enum CollectorStep
{
    ScanNew,
    ScanAgain,
    ScanForeign,
    ScanJoker,
    ScanUsedJoker,
    Claim,
    ResetYes,
    ResetNo,
    Backup,
    Restore,
    Restart,
    Kill,
    ServerGone,
    ServerBack,
    SecondWriter,
}

/// <summary>One step; <see cref="Pick"/> chooses among the characters or codes it may touch.</summary>
public readonly record struct CollectorOp(CollectorStep Step, int Pick)
{
    public override string ToString() => Step + "(" + Pick + ")";

    /// <summary>Steps as a failing run prints them, e.g. "ScanJoker(14) Claim(0)".</summary>
    public static CollectorOp[] Parse(string steps) =>
        [.. steps.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(step =>
        {
            int open = step.IndexOf('(', StringComparison.Ordinal);
            return new CollectorOp(Enum.Parse<CollectorStep>(step[..open]), int.Parse(step[(open + 1)..^1], System.Globalization.CultureInfo.InvariantCulture));
        })];
}

/// <summary>Where the device's records are kept: the embedded store, or a real server that can go away.</summary>
public interface ICollectorWorld : IAsyncDisposable
{
    bool CanGoAway { get; }

    bool IsAway { get; }

    /// <summary>A backend for the device, over its data folder (the same folder is the same device after a restart).</summary>
    ICloudBackend Connect(string dataFolder);

    /// <summary>Reads a document as the operators see it, past every client; null while the store cannot be read.</summary>
    Task<DocumentSnapshot?> ReadAsync(string collection, string id);

    Task ProvisionJokerAsync(string code, int type, bool used);

    Task GoAwayAsync();

    Task ComeBackAsync();
}

/// <summary>
/// Runs a sequence of steps against the real app's cloud gateway and collector state (launches
/// on a headless engine over the world's backend), keeps a model of what must be true, and after
/// every step checks the invariants: the album shows exactly the stored finds (apart from those
/// waiting to be sent and those another writer added since the last load), no acknowledged find
/// is lost, a prize waits exactly when the collection is complete and its won code unclaimed, no
/// screen leads back to the prize after a claim, and the user document keeps its six fields.
/// </summary>
public sealed class CollectorModel : IAsyncDisposable
{
    public static readonly string[] SixFields = ["collectedCharacters", "shippingInfo", "prizeRedeemed", "lastUpdateTimestamp", "prizeCode", "collectionResetCount"];

    private static readonly DeviceAccountSettings Account = new("model.test", "Md4-pX2!z");

    private static readonly FirebaseManager.ShippingInfo Address = new()
    {
        fullName = "Ayşe Yılmaz",
        email = "ayse@example.com",
        fullAddress = "Çiçek Sok. 5, Kadıköy",
        phoneNumber = "05321234567",
    };

    private readonly ICollectorWorld world;
    private readonly string folder;
    private readonly string deviceId = "model-" + Guid.NewGuid().ToString("N");
    private readonly List<string> log = [];

    // The model.
    private readonly HashSet<string> stored = new(StringComparer.Ordinal);
    private readonly HashSet<string> queued = new(StringComparer.Ordinal);
    private readonly HashSet<string> unseen = new(StringComparer.Ordinal);
    private readonly HashSet<string> album = new(StringComparer.Ordinal);
    private readonly HashSet<string> usedCodes = new(StringComparer.Ordinal);
    private string wonCode = "";
    private (HashSet<string> Finds, string WonCode, RecordBackup File)? backup;
    private int jokers;

    private HeadlessHost? host;
    private ICloudBackend? backend;
    private LogCapture? capture;
    private FirebaseManager? firebase;
    private CollectionManager? collection;

    public CollectorModel(ICollectorWorld world, string folder)
    {
        this.world = world;
        this.folder = folder;
    }

    private FirebaseManager Firebase => firebase!;

    private CollectionManager Collection => collection!;

    private bool Away => world.IsAway;

    /// <summary>Runs the steps from a first launch on; throws with the steps so far when an invariant breaks.</summary>
    public void Run(IReadOnlyList<CollectorOp> ops)
    {
        Launch();
        Check("launch");
        foreach (var op in ops)
        {
            log.Add(op.ToString());
            Apply(op);
            Check(op.ToString());
        }
    }

    private void Apply(CollectorOp op)
    {
        switch (op.Step)
        {
            case CollectorStep.ScanNew:
                ScanNew(op.Pick);
                break;
            case CollectorStep.ScanAgain:
                // The scanner's own test answers "already collected"; nothing is asked of the cloud.
                if (album.Count > 0)
                {
                    string again = album.OrderBy(id => id, StringComparer.Ordinal).ElementAt(op.Pick % album.Count);
                    Assert(Collection.IsCharacterCollected(again), "a collected character reads as collected: " + again);
                }

                break;
            case CollectorStep.ScanForeign:
                Assert(Collection.GetCharacterById("LJZZ" + op.Pick) == null, "a foreign code is not a catalogue id");
                break;
            case CollectorStep.ScanJoker:
                ScanJoker(op.Pick, used: false);
                break;
            case CollectorStep.ScanUsedJoker:
                ScanJoker(op.Pick, used: true);
                break;
            case CollectorStep.Claim:
                Claim();
                break;
            case CollectorStep.ResetYes:
                Reset();
                break;
            case CollectorStep.ResetNo:
                break;
            case CollectorStep.Backup:
                backup = ([.. album], wonCode, Firebase.CreateBackup());
                break;
            case CollectorStep.Restore:
                Restore();
                break;
            case CollectorStep.Restart:
                Firebase.SaveData();
                Firebase.WaitForWrites(TimeSpan.FromSeconds(3));
                Relaunch();
                break;
            case CollectorStep.Kill:
                Relaunch();
                break;
            case CollectorStep.ServerGone:
                if (world.CanGoAway && !Away)
                {
                    Pump(world.GoAwayAsync());
                }

                break;
            case CollectorStep.ServerBack:
                if (world.CanGoAway && Away)
                {
                    Pump(world.ComeBackAsync());
                    Settle();
                }

                break;
            case CollectorStep.SecondWriter:
                SecondWriter(op.Pick);
                break;
        }
    }

    private void ScanNew(int pick)
    {
        var free = Catalogue.Entries.Where(e => e.Id != Catalogue.JokerId && !album.Contains(e.Id)).ToList();
        if (free.Count == 0)
        {
            return;
        }

        string id = free[pick % free.Count].Id;
        if (Collection.IsCharacterCollected(id))
        {
            // Added by the second writer and loaded since: the scanner says so and asks nothing.
            return;
        }

        Pump(Firebase.ReconnectAsync());
        bool kept = Firebase.IsReady && Pump(Firebase.AddCharacterToCollection(id));
        if (!kept)
        {
            // A signed-in device keeps a find while the server is away: it waits in the offline store.
            Assert(Away && !Firebase.IsReady, "an add failed" + (Away ? " while the server was away" : " with the server there") + ": " + id);
            return;
        }

        album.Add(id);
        unseen.Remove(id);
        if (CollectorState.Current!.IsWaiting(id))
        {
            Assert(Away, "a find waits though the server is there: " + id);
            queued.Add(id);
        }
        else
        {
            stored.Add(id);
        }
    }

    private void ScanJoker(int pick, bool used)
    {
        string code;
        if (used && usedCodes.Count > 0)
        {
            code = usedCodes.OrderBy(c => c, StringComparer.Ordinal).ElementAt(pick % usedCodes.Count);
        }
        else
        {
            code = "JKMODEL" + Guid.NewGuid().ToString("N")[..10].ToUpperInvariant();
            if (Away)
            {
                // Nobody can provision through a server that is away; the code is simply unknown.
                return;
            }

            Pump(world.ProvisionJokerAsync(code, pick % 4, used));
            if (used)
            {
                usedCodes.Add(code);
            }
        }

        bool refused;
        try
        {
            refused = Pump(Firebase.CheckJokerCodeAsync(code));
        }
        catch (Exception) when (Away)
        {
            return;
        }

        Assert(refused == usedCodes.Contains(code), "the joker check judged " + code + " wrongly");
        if (refused)
        {
            return;
        }

        bool recorded = Pump(Firebase.RecordWonJoker(code));
        Assert(recorded || Away, "a won joker was not recorded with the server there");
        if (!recorded)
        {
            return;
        }

        jokers++;
        album.Add(Catalogue.JokerId);
        (CollectorState.Current!.IsWaiting(Catalogue.JokerId) ? queued : stored).Add(Catalogue.JokerId);
        wonCode = code;
    }

    private void Claim()
    {
        if (!Firebase.IsPrizePending())
        {
            // No screen offers the form without a waiting prize.
            return;
        }

        bool claimed = Pump(Firebase.SaveShippingInfo(Address));
        bool expected = !Away && wonCode.Length > 0 && !usedCodes.Contains(wonCode);
        Assert(claimed == expected, $"the claim of '{wonCode}' answered {claimed}, expected {expected}");
        if (claimed)
        {
            usedCodes.Add(wonCode);
            wonCode = "";
            // The transaction met the server after every queued write.
            stored.UnionWith(queued);
            queued.Clear();
        }
        else if (!Away && wonCode.Length > 0 && usedCodes.Contains(wonCode))
        {
            // Claimed before (elsewhere, or by a record restored from before its claim): the
            // record gives up that code's joker in the same commit, and the app takes up the
            // record as stored, the other writer's finds included.
            stored.UnionWith(queued);
            queued.Clear();
            stored.Remove(Catalogue.JokerId);
            unseen.Clear();
            album.Clear();
            album.UnionWith(stored);
            wonCode = "";
        }
    }

    private void Reset()
    {
        bool reset = Pump(Firebase.ResetUserCollection());
        Assert(reset != Away, "a reset answered " + reset + (Away ? " with the server away" : " with the server there"));
        if (reset)
        {
            stored.Clear();
            queued.Clear();
            unseen.Clear();
            album.Clear();
        }
    }

    private void Restore()
    {
        if (backup is not { } kept)
        {
            return;
        }

        string? error = Pump(Firebase.RestoreBackupAsync(kept.File));
        Assert((error == null) != Away, "a restore answered " + (error ?? "success"));
        if (error == null)
        {
            stored.Clear();
            stored.UnionWith(kept.Finds);
            queued.Clear();
            unseen.Clear();
            album.Clear();
            album.UnionWith(kept.Finds);
            wonCode = kept.WonCode;
        }
    }

    private void SecondWriter(int pick)
    {
        if (Away)
        {
            return;
        }

        var free = Catalogue.Entries.Where(e => e.Id != Catalogue.JokerId && !stored.Contains(e.Id) && !queued.Contains(e.Id)).ToList();
        if (free.Count == 0)
        {
            return;
        }

        string id = free[pick % free.Count].Id;
        // The same account from a second data folder, writing as the app writes a find.
        ICloudBackend other = world.Connect(Path.Combine(folder, "second-" + Guid.NewGuid().ToString("N")));
        try
        {
            Pump(other.CheckDependenciesAsync());
            var user = Pump(other.Auth.SignInWithEmailAndPasswordAsync(Account.EmailFor(deviceId), Account.PasswordFor(deviceId)));
            Pump(other.Firestore.Collection(FirebaseManager.USERS_COLLECTION).Document(user.UserId).UpdateAsync(new Dictionary<string, object?>
            {
                ["collectedCharacters"] = FieldValue.ArrayUnion(id),
                ["lastUpdateTimestamp"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            }));
        }
        finally
        {
            Pump(other.DisposeAsync().AsTask());
        }

        stored.Add(id);
        if (!album.Contains(id))
        {
            unseen.Add(id);
        }
    }

    /// <summary>The server is back: what waited reaches it, and the device says so.</summary>
    private void Settle()
    {
        var clock = Stopwatch.StartNew();
        while ((CollectorState.Current!.WaitingFinds.Count > 0 || (backend as Quorvi.Cloud.Http.ServerBackend)?.PendingWriteCount > 0)
            && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host!.Step();
            Thread.Sleep(5);
        }

        Pump(Firebase.ReconnectAsync());
        Assert(CollectorState.Current!.WaitingFinds.Count == 0, "finds still wait after the server came back: " + string.Join(",", CollectorState.Current.WaitingFinds));
        stored.UnionWith(queued);
        queued.Clear();
    }

    private void Launch()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost(Path.Combine(folder, "device"));
        host.UseMainThreadContext();
        capture = Log.Capture();
        backend = world.Connect(Path.Combine(folder, "device"));
        collection = new GameObject("CollectionManager").AddComponent<CollectionManager>();
        firebase = new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
        firebase.Configure(backend, new FixedDeviceInfo(deviceId), Account);
        firebase.cloudTimeout = TimeSpan.FromSeconds(2);
        Pump(firebase.Initialize());
        // What waited in the offline store shows again after the start; another writer's finds
        // too, once the server could be asked (while it is away the device knows its own copy only).
        if (!Away)
        {
            unseen.Clear();
        }

        album.Clear();
        album.UnionWith(stored.Except(unseen));
        album.UnionWith(queued);
    }

    private void Relaunch()
    {
        Close();
        Launch();
    }

    private void Close()
    {
        if (backend is not null)
        {
            Pump(backend.DisposeAsync().AsTask());
            backend = null;
        }

        capture?.Dispose();
        host?.Dispose();
        host = null;
    }

    private void Check(string step)
    {
        if (!Firebase.IsReady)
        {
            // A launch with the server away before this device ever signed in has nothing to show yet.
            Assert(Away && stored.Count == 0 && Collection.GetCollectionCount() == 0, "the app is not ready after " + step);
            return;
        }

        var shown = Collection.GetCollectedCharacters();
        Assert(shown.Count == shown.Distinct(StringComparer.Ordinal).Count(), "the album shows a find twice: " + string.Join(",", shown));
        Assert(album.SetEquals(shown), $"the album shows [{string.Join(",", shown)}], the store [{string.Join(",", album)}]");
        Assert(album.SetEquals(stored.Union(queued).Except(unseen)), "the model's album disagrees with its store");

        bool complete = album.Contains(Catalogue.JokerId);
        bool waits = complete && wonCode.Length > 0;
        Assert(Firebase.IsPrizePending() == waits, $"a prize waits: {Firebase.IsPrizePending()}, expected {waits}");
        Assert(AppManager.IsPrizeWaiting() == waits, "the screens' prize rule disagrees with the state");

        if (!Away)
        {
            var document = Pump(world.ReadAsync(FirebaseManager.USERS_COLLECTION, Firebase.User!.UserId));
            if (document is { Exists: true })
            {
                Assert(document.FieldNames.OrderBy(f => f, StringComparer.Ordinal).SequenceEqual(SixFields.OrderBy(f => f, StringComparer.Ordinal)),
                    "the user document holds " + string.Join(",", document.FieldNames));
                var inStore = document.GetArray("collectedCharacters").Cast<string>().ToHashSet(StringComparer.Ordinal);
                Assert(inStore.SetEquals(stored), $"the store holds [{string.Join(",", inStore)}], acknowledged [{string.Join(",", stored)}]");
                Assert((document.GetString("prizeCode") ?? "") == wonCode || queued.Contains(Catalogue.JokerId), "the record's prize code is " + document.GetString("prizeCode"));
            }
        }
    }

    private void Assert(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException(what + " — after " + string.Join(" ", log));
        }
    }

    private T Pump<T>(Task<T> task)
    {
        Pump((Task)task);
        return task.GetAwaiter().GetResult();
    }

    private void Pump(Task task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("A step did not finish — after " + string.Join(" ", log));
            }

            host!.Step();
            Thread.Sleep(1);
        }

        task.GetAwaiter().GetResult();
    }

    public ValueTask DisposeAsync()
    {
        Close();
        return ValueTask.CompletedTask;
    }

    /// <summary>How many jokers were won over the run (to see the sequences reach the prize).</summary>
    public int JokersWon => jokers;
}
