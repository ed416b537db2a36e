// Real processes on the real clock: one test at a time, so each gets the machine's time, not a share of it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
