using BenchmarkDotNet.Running;

// "server-load" and "embedded-add" are runs with their own reports; everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "server-load")
{
    return await Quorvi.Benchmarks.Server.ServerLoad.RunAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "embedded-add")
{
    return Quorvi.Benchmarks.Cloud.EmbeddedAddRounds.Run(args[1..]);
}

// "qr-corpus" reads the camera-like corpus with ours and zxing-cpp side by side and prints a table.
if (args.Length > 0 && args[0] == "qr-corpus")
{
    return Quorvi.Benchmarks.Qr.QrCorpusRun.Run(args[1..]);
}

// "startup": the installed program's first frame against a bare Raylib-cs window, under Xvfb.
if (args.Length > 0 && args[0] == "startup")
{
    return Quorvi.Benchmarks.Startup.StartupRun.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Quorvi.Benchmarks.Server.ServerLoad).Assembly).Run(args);
return 0;
