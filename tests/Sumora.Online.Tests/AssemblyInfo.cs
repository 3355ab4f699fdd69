// The game's shared state lives in static fields; the tests that change it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
