using Xunit;

// The engine's clock, frame loop and scene are process-wide, like a real engine's; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
