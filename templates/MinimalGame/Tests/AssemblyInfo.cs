// The engine and the framework keep process-wide state, so a game's tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
