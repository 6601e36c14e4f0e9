// One native window per process and static engine state: tests run one at a time in the assembly's
// collection. Classes that only drive other processes or files name a collection of their own and
// run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
