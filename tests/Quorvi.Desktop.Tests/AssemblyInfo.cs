// One native window per process and static engine state: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
