// The game's shared state lives in static fields, as the game's design puts it; tests that play
// scenes change it, so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
