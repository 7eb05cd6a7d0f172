using Xunit;

// The game state is process-wide static data.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
