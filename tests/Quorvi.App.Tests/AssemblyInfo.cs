// The engine is one per process (GameEngine.Current, the log captures): tests that run it share the
// assembly's collection, one at a time. Classes that never touch the engine (QR decoding, a crash
// test in child processes) name a collection of their own and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
