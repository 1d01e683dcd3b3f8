namespace Tracklayer.Game.Levels;

/// <summary>What is wrong with a level file: the file, the field (as a JSON path) and the fault, in one readable line.</summary>
public sealed record LevelFault(string File, string Field, string Problem)
{
    public override string ToString() => $"{File}: field \"{Field}\": {Problem}";
}
