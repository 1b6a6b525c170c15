// The game keeps process-wide state (the running world, singletons, the event hub), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
