namespace Tracklayer.Engine.Splines;

/// <summary>Which way along a spline a distance is measured: towards percent 1 or towards percent 0.</summary>
public enum SplineDirection
{
    Forward = 1,
    Backward = -1,
}
