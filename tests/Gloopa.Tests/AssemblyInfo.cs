// Each test class is a collection of its own and collections run side by side: every game a test
// makes has its own services, storage places, clocks, sounds and log captures, so nothing one test
// sets is seen by another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
