using Tracklayer.Engine.Events;

namespace Tracklayer.Engine.Splines;

/// <summary>
/// A mark at a position of a spline (a fraction of its arc length, 0 to 1) whose event is raised when a follower
/// passes it going forward: the track events of a level (end of the steered part, end of the ride) are these.
/// </summary>
public sealed class SplineTrigger
{
    public string name = "";

    /// <summary>Position along the spline as a fraction of its arc length, 0 to 1.</summary>
    public double position;

    /// <summary>A disabled trigger is passed over in silence.</summary>
    public bool enabled = true;

    /// <summary>The calls made each time a follower passes <see cref="position"/> going forward.</summary>
    public readonly ConfigurableEvent onCross = new();

    public SplineTrigger()
    {
    }

    public SplineTrigger(double position, string name = "")
    {
        this.position = position;
        this.name = name;
    }

    public override string ToString() => $"{name} @ {position:0.###}";
}
