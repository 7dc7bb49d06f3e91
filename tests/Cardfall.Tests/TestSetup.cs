// Scenes, time, input and the store are class-wide by design, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
