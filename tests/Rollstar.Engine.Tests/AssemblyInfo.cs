// These tests run one at a time, on purpose:
// - some set process-wide environment variables (ROLLSTAR_DATA_DIR, XDG_DATA_HOME) that every other test
//   making a world with a data folder would read half-way;
// - two engine caches shared by every world in the process are not synchronised: the method cache behind
//   Component.Invoke (a plain dictionary, filled on first use) and the canvas creation counter that breaks
//   ties in the draw order. The game steps one world on one thread, so the engine takes no locks there;
//   running tests side by side would race on both.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
