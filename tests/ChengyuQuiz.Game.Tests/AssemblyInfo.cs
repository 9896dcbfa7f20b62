// The game's managers, the asset cache and the log are process-wide: collections that touch different parts of them
// would still race on the ones they share, so the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
