// Each test drives a host of its own, and a host is a world of its own, so tests run side by side (a few at a
// time: tests that wait on a loopback server keep to real time, which a fully loaded machine would stretch).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false, MaxParallelThreads = 4)]
