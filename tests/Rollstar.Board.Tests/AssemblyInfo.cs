// Test classes run side by side: each test starts servers of its own, on loopback ports of their own and fresh
// data folders or databases, with their verifiers in processes of their own; the genuine runs recorded in this
// process are each played in a world of their own.
