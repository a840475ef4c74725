// The engine's scene, clock and main-thread queue are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
