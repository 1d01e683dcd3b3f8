namespace Tracklayer.Engine.UI;

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>A bar growing sideways from the origin edge (<see cref="OriginHorizontal"/>).</summary>
    Horizontal,

    /// <summary>A bar growing up or down from the origin edge (<see cref="OriginVertical"/>).</summary>
    Vertical,

    /// <summary>A sweep about the centre, starting at the origin side (<see cref="Origin360"/>).</summary>
    Radial360,
}
