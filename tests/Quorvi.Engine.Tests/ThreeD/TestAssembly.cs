// Engine tests share the static Engine.Current.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
