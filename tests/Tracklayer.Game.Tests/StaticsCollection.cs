namespace Tracklayer.Game.Tests;

/// <summary>Tests that touch the game's class-wide state (the bus, the Instance properties) never run in parallel.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
