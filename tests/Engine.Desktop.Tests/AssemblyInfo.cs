// The engine runs one frame loop at a time and the game keeps process-wide state, so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
