using Xunit;

// The engine's scene, clock and the components' allocator are process-wide; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
