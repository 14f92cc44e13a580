// The engine host and the framework keep process-wide state; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
