// Loading a game resets the managers' statics, so tests that load games must never overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
