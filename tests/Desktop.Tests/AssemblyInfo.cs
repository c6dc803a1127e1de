// The engine is one process-wide runtime and Raylib holds one window per process; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
