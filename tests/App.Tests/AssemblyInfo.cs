// The engine is one process-wide runtime, as on a device; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
