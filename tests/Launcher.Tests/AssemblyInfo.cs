using Xunit;

// The engine's clock, frame loop, prefs and the launcher's statics are process-wide; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
