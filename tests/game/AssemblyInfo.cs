// The game's managers are static or scene singletons, and the engine is one per process: the tests of
// this assembly share them, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
