// Every test world is a loop of its own, with its own clock, random source, named events, settings
// and log, so test classes run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
