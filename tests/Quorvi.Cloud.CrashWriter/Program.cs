// Writes to an embedded backend in a loop until it is killed, printing one line per
// acknowledged write: "S <key> ok" for a document set, "T <key> ok" for a key appended to the
// run's list by a transaction. The crash test kills it and checks every printed write survived.
using Quorvi.Cloud;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Quorvi.Cloud.CrashWriter <data folder> <run number>");
    return 2;
}

string run = args[1];
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
var gate = new object();
void Ack(string line)
{
    lock (gate)
    {
        output.WriteLine(line + " ok");
    }
}

await using EmbeddedBackend backend = CloudBackends.CreateEmbedded(args[0]);
CollectionReference crash = backend.Firestore.Collection("crash");
DocumentReference list = crash.Document("list-" + run);
var random = new Random();

for (int i = 0; ; i++)
{
    string key = run + "-" + i;
    string payload = new string((char)('a' + (i % 26)), random.Next(1, 4000));
    Task set = crash.Document(key).SetAsync(new Dictionary<string, object?> { ["run"] = run, ["i"] = i, ["payload"] = payload })
        .ContinueWith(t => { t.GetAwaiter().GetResult(); Ack("S " + key); }, TaskScheduler.Default);
    Task append = backend.Firestore.RunTransactionAsync(async tx =>
    {
        DocumentSnapshot current = await tx.GetSnapshotAsync(list);
        var items = current.Exists ? current.GetValue<List<string>>("items") : [];
        items.Add(key);
        tx.Set(list, new Dictionary<string, object?> { ["items"] = items, ["at"] = FieldValue.ServerTimestamp });
    }).ContinueWith(t => { t.GetAwaiter().GetResult(); Ack("T " + key); }, TaskScheduler.Default);
    await Task.WhenAll(set, append);
}
