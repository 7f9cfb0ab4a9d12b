// One window per process: the window tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
