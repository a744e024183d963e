// The engine runs one player at a time and the game keeps process-wide state, so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
