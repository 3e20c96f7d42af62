// The engine runtime is one per process (like a game's), so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
