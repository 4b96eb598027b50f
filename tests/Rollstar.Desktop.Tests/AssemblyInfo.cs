// These tests run one at a time: they run the game in this process (with its class-wide fields, see the game
// tests) and as child processes and windows that share one virtual display.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
