// The smoke tests start the game under one shared virtual screen; one at a time keeps them apart.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
