// One engine per process: the engine's tests build it in turn.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
