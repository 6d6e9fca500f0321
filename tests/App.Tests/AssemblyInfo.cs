// Engine state is process-wide (one world, one clock, one input state), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
