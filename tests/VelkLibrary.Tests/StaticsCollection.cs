namespace VelkLibrary.Tests;

/// <summary>Tests that touch the library's class-wide state never run in parallel.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
