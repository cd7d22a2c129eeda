// The engine's scene, clock and class-wide registries are process-wide, as in the game: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
