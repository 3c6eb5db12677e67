// Process-wide engine state (scenes, clock, registries) is shared by every test in this assembly, so
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
