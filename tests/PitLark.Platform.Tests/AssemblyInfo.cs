// Tests share the engine's static state (screens, game time, the store), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
