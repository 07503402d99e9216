// Each test drives a host of its own, and a host is a world of its own, so tests run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
