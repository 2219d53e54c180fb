// Engine statics (the current runtime, the log sinks, the window) are process-wide, so tests of one assembly run
// one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
