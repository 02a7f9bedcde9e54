// The game has one process-wide random generator and clock, as the game itself does; tests that
// seed them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
