using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.Ride;

namespace Tracklayer.Game.CameraRig;

/// <summary>
/// A camera for watching a ride from outside: it cuts between fixed spots chosen from where the train goes, beside the
/// station at the start and the end, beside each loop, under each corkscrew, and beside the rail ahead in between,
/// and always looks at the train (a loop's view looks at the loop's middle, so the whole swing shows). It only reads
/// the ride, after everything else of the frame has moved, so watching changes nothing of what it watches.
/// </summary>
public sealed class SpectatorCamera : Component
{
    /// <summary>The longest a view beside the rail is held before the next one ahead.</summary>
    public const float AlongsideSeconds = 5f;

    /// <summary>Past this distance from the spot the train is too small to watch, and the view moves on ahead.</summary>
    public const float FarEnough = 34f;

    public Coaster? coaster;

    private float shotSeconds;
    private bool started;
    private bool wasInLoop;
    private bool wasInCorkscrew;
    private bool arrived;
    private float side = 1f;
    private Vector3 eye;
    private Vector3? fixedTarget;

    public enum View
    {
        Station,
        BesideLoop,
        UnderCorkscrew,
        Alongside,
    }

    /// <summary>The view being shown.</summary>
    public View Current { get; private set; }

    /// <summary>How many cuts so far, the first view counted.</summary>
    public int Cuts { get; private set; }

    protected override void LateUpdate()
    {
        if (coaster?.coasterCart is not { } cart || coaster.follower is not { } follower)
        {
            return;
        }

        shotSeconds += Time.DeltaTime;
        var train = cart.Position;
        var forward = Flat(follower.Transform.Forward);
        var right = Vector3.Cross(EngineMath.WorldUp, forward);
        var complete = coaster.stageComplete || coaster.coasterComplete;

        if (!started)
        {
            started = true;
            Cut(View.Station, train + (forward * 12f) + (right * 9f) + new Vector3(0f, 3.5f, 0f), null);
        }
        else if (complete && !arrived)
        {
            arrived = true;
            Cut(View.Station, train + (forward * 8f) - (right * 10f) + new Vector3(0f, 4f, 0f), null);
        }
        else if (coaster.inLoop && !wasInLoop && coaster.loopPoint is { } pivot)
        {
            // The swing turns about the pivot's own x axis: the loop is seen whole from along that axis.
            var radius = MathF.Max(3f, Vector3.Distance(train, pivot.Position));
            var axis = Vector3.Normalize(pivot.Right);
            Cut(View.BesideLoop, pivot.Position + (axis * ((radius * 3.2f) + 4f)) + new Vector3(0f, 1f, 0f), pivot.Position);
        }
        else if (coaster.inCorkscrew && !wasInCorkscrew)
        {
            // Below the line the train keeps and a little ahead, looking up as it rolls over.
            Cut(View.UnderCorkscrew, train + (forward * 9f) + (right * 1.5f) - new Vector3(0f, 3f, 0f), null);
        }
        else if (!complete && !coaster.inLoop && !coaster.inCorkscrew && (Current != View.Alongside ? shotSeconds >= AlongsideSeconds * 0.6f : shotSeconds >= AlongsideSeconds || Vector3.Distance(eye, train) > FarEnough))
        {
            side = -side;
            Cut(View.Alongside, train + (forward * 20f) + (right * 7f * side) + new Vector3(0f, 2.5f, 0f), null);
        }

        wasInLoop = coaster.inLoop;
        wasInCorkscrew = coaster.inCorkscrew;
        var target = fixedTarget ?? train;
        Transform.SetPositionAndRotation(eye, EngineMath.LookRotation(target - eye, EngineMath.WorldUp));
    }

    private void Cut(View view, Vector3 at, Vector3? lookAt)
    {
        Current = view;
        eye = at;
        fixedTarget = lookAt;
        shotSeconds = 0f;
        Cuts++;
    }

    // The direction of travel on the ground: a spot chosen from it stays beside the rail, not above or below it.
    private static Vector3 Flat(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }
}
