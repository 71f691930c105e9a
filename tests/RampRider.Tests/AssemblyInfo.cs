// The runtime is one process-wide world (scenes, clocks, the store), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
