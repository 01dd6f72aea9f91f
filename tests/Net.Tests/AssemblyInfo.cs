using Xunit;

// The logger, the shared timer and the segment pool are process-wide by design, and many tests listen
// to the log or pump the shared timer; tests take turns so one test's lines and ticks are not another's.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
