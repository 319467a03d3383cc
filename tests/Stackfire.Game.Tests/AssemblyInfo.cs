// Game components reach each other through static instances and one preference store: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
