// Timing tests (throttle, stall, delay) measure wall time on real sockets; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
