using BenchmarkDotNet.Running;

// "server-load" is a whole-server load run with its own report; everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "server-load")
{
    return await Quorvi.Benchmarks.Server.ServerLoad.RunAsync(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Quorvi.Benchmarks.Server.ServerLoad).Assembly).Run(args);
return 0;
