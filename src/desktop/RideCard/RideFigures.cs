using System.Globalization;

namespace Tracklayer.Desktop.RideCard;

/// <summary>What a ride card says about the ride: which level it was and the ride's figures, as the player reads them.</summary>
/// <param name="LevelIndex">0-based, as the game counts levels; the card shows the ride number, one more.</param>
/// <param name="Length">The laid rail's length in world units (metres).</param>
/// <param name="AverageMood">The mean of the level's mood samples, as the game manager averages them.</param>
/// <param name="MaxMood">The top of the mood meter, for the share the card shows.</param>
/// <param name="Seconds">From the first press of the level to the train's stop at the station.</param>
internal readonly record struct RideFigures(
    int LevelIndex, string LevelName, float Length, int Loops, int Corkscrews, float AverageMood, float MaxMood, double Seconds)
{
    public int RideNumber => LevelIndex + 1;

    /// <summary>"Ride 03", as the level-complete screen numbers it.</summary>
    public string RideText => "Ride " + RideNumber.ToString("00", CultureInfo.InvariantCulture);

    public string LengthText => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(Length):0} m");

    public string LoopsText => Loops.ToString(CultureInfo.InvariantCulture);

    public string CorkscrewsText => Corkscrews.ToString(CultureInfo.InvariantCulture);

    /// <summary>The average mood as a share of the meter: where the needle sat on average.</summary>
    public string MoodText
    {
        get
        {
            var share = MaxMood > 0f && float.IsFinite(AverageMood) ? Math.Clamp(AverageMood / MaxMood, 0f, 1f) : 0f;
            return string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(share * 100f):0}%");
        }
    }

    /// <summary>Minutes and seconds, "1:05"; a ride under a second still reads "0:00".</summary>
    public string TimeText
    {
        get
        {
            var whole = double.IsFinite(Seconds) && Seconds > 0 ? (long)Math.Round(Seconds) : 0L;
            return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
        }
    }

    /// <summary>The mean the game manager reports when the level is left (0 with no sample), worked out before it is left.</summary>
    public static float Average(IReadOnlyList<float> samples) => samples.Count == 0 ? 0f : samples.Sum() / samples.Count;
}
