// The engine is one world per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
