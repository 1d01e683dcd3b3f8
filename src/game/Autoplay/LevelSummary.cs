using System.Globalization;

namespace Tracklayer.Game.Autoplay;

/// <summary>One completed level, as the game manager counted it when Next was pressed.</summary>
public readonly record struct LevelSummary(int Completed, int LevelIndex, double GameTime, int Loops, int Corkscrews, float AverageMood)
{
    /// <summary>The one line a headless run prints per level.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"level {Completed} index {LevelIndex} time {GameTime:0.00} loops {Loops} corkscrews {Corkscrews} mood {AverageMood:0.000}");
}
