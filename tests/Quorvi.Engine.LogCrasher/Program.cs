// Logs a burst of lines into a data folder's log, then dies of an unhandled exception before
// the engine closes the file. The log test checks every line reached the file all the same.
using Quorvi.Engine;

if (args.Length != 2 || !int.TryParse(args[1], out int count))
{
    Console.Error.WriteLine("usage: Quorvi.Engine.LogCrasher <data folder> <lines>");
    return 2;
}

Log.ConsoleEnabled = false;
var host = new HeadlessHost(args[0]);
for (int i = 0; i < count; i++)
{
    Log.Info($"line {i} before the crash");
}
GC.KeepAlive(host);
throw new InvalidOperationException("the crash the log must survive");
