// Restores two backup files over one user document in turn, the way the app restores one,
// until it is killed, printing "R <file number> <round> ok" per committed restore. The crash
// test kills it and checks the document is always one whole record.
using Quorvi.App.Cloud;
using Quorvi.Cloud;

if (args.Length != 4)
{
    Console.Error.WriteLine("usage: Quorvi.App.CrashRestorer <data folder> <user id> <backup 1> <backup 2>");
    return 2;
}

var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
await using EmbeddedBackend backend = CloudBackends.CreateEmbedded(args[0]);
DocumentReference user = backend.Firestore.Collection(FirebaseManager.USERS_COLLECTION).Document(args[1]);
for (int round = 0; ; round++)
{
    int which = round % 2;
    RecordBackup backup = BackupFiles.Read(args[2 + which]);
    var record = FirebaseManager.RestoredRecord(backup, DateTime.UtcNow);
    await FirebaseManager.CommitRestore(backend.Firestore, user, record);
    output.WriteLine($"R {which + 1} {round} ok");
}
