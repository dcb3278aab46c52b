// The engine keeps one current loop, one random source and one log per process, so tests in an
// assembly take turns instead of racing each other over them.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
