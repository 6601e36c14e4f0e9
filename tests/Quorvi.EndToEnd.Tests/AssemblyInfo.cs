// Each test starts the real program in a window; one at a time keeps them independent and fast enough.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
