// The engine keeps its scene, clock and input in static state, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
