// The log, the shared random source and the current engine are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
