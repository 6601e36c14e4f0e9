// Engine tests share Engine.Current; they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
