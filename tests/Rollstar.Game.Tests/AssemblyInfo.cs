// Test classes run side by side: each test plays in worlds of its own, and each world keeps the game's
// class-wide values (the run's counts, the live save manager, the advert network) to itself.
