namespace Tracklayer.Game.Levels;

/// <summary>A level list that cannot be played; the message names every file and field at fault.</summary>
public sealed class LevelFileException(IReadOnlyList<LevelFault> faults)
    : Exception(string.Join(Environment.NewLine, faults))
{
    public IReadOnlyList<LevelFault> Faults { get; } = faults;
}
