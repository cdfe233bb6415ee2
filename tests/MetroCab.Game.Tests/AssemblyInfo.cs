// The runtime is one process-wide world, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
