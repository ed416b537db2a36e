// Each test starts its own server on free loopback ports; classes may run side by side.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
