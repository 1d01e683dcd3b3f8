namespace VelkLibrary.Analytics.Tests;

/// <summary>Tests that touch the bridge's class-wide state (its Instance, its queues, the start-up flag) never run in parallel.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
