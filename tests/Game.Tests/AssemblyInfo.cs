// The game keeps process-wide state (the game manager, the kept singletons), as the game itself does:
// its tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
