// The builder and the game types it uses keep process-wide state, so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
