using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Game.Ride;

namespace Tracklayer.Game.CameraRig;

/// <summary>
/// Places the camera target in its parent's space (the train's anchor) ahead of the lead cart, looking back at its
/// riders, and carries it part of the way with the cart's steering offset: the picture shows the steering as the cart
/// swinging across it, while the box's far corners stay inside the band between the HUD's top and bottom elements.
/// Runs after everything of the frame has moved the cart and before the camera chases.
/// </summary>
/// <remarks>
/// Riding on the anchor, the target goes round a loop with the train, so the riders keep facing the camera upside down
/// as they would a camera bolted to the front of the train.
/// </remarks>
public sealed class CameraFraming : Component
{
    /// <summary>The lead cart, whose local offset from the guide path the target follows.</summary>
    public Transform? cart;

    /// <summary>Where the target sits while the cart is on the guide path, in the parent's space.</summary>
    public Vector3 offset = new(0f, 2.5f, 11f);

    /// <summary>The point looked at while the cart is on the guide path, in the parent's space.</summary>
    public Vector3 lookAt = new(0f, 0.5f, -2f);

    /// <summary>How much of the cart's sideways (x) and vertical (y) offset the target takes on.</summary>
    public Vector2 follow = new(0.5f, 0.8f);

    /// <summary>How much of the cart's offset the point looked at takes on.</summary>
    public Vector2 lookFollow = new(0.5f, 0.8f);

    /// <summary>
    /// The object that carries the train along the guide path (the follower's). Given, the framing takes on only
    /// <see cref="pitchFollow"/> of the path's climb or dive and none of its roll, so on a steep dive the camera ahead
    /// of the train is not sent down into the ground, nor up under an earlier stretch of track on a steep climb.
    /// </summary>
    public Transform? path;

    /// <summary>How much of the guide path's pitch the framing takes on (1: all of it, as if bolted to the train).</summary>
    public float pitchFollow = 0.5f;

    /// <summary>The ride whose loops and corkscrews the framing watches; without one it frames only the steering.</summary>
    public Coaster? coaster;

    /// <summary>
    /// How much of the cart's offset the target and the point looked at take on during a corkscrew: a rolling cart
    /// sweeps its riders round a circle as wide as it is tall, which only fits the band where the cart is centred.
    /// </summary>
    public Vector2 corkscrewFollow = new(0.9f, 0.95f);

    /// <summary>
    /// The lowest the target may go below the guide path, in the levelled frame: round a loop it swings on a wider
    /// circle than the train and would otherwise dip into the ground (which keeps 7 below the path) at the bottom of it.
    /// </summary>
    public float floor = -6.5f;

    /// <summary>How fast the framing changes over to and back from a corkscrew's, per second.</summary>
    public float blendSpeed = 5f;

    /// <summary>
    /// Where the target draws back to once the ride is finishing (the HUD is gone, the cart glides back onto the path
    /// and rolls into the station): far and high enough to show the platforms either side of the train.
    /// </summary>
    public Vector3 arrivalOffset = new(0f, 4.5f, 17f);

    /// <summary>The point looked at while the train rolls into the station.</summary>
    public Vector3 arrivalLookAt = new(0f, 0.5f, -3f);

    /// <summary>How fast the framing draws back for the arrival, per second.</summary>
    public float arrivalSpeed = 0.6f;

    private float corkscrewBlend;
    private float arrivalBlend;

    protected override void LateUpdate()
    {
        corkscrewBlend = EngineMath.MoveTowards(corkscrewBlend, coaster is { inCorkscrew: true } ? 1f : 0f, Time.DeltaTime * blendSpeed);
        arrivalBlend = EngineMath.MoveTowards(arrivalBlend, coaster is { coasterComplete: true } ? 1f : 0f, Time.DeltaTime * arrivalSpeed);
        Place();
    }

    /// <summary>Puts the target where the cart's offset asks for now; the scene calls it once when it is built.</summary>
    public void Place()
    {
        if (cart is null)
        {
            return;
        }

        var c = cart.LocalPosition;
        var screw = Smooth(corkscrewBlend);
        var f = Vector2.Lerp(follow, corkscrewFollow, screw);
        var l = Vector2.Lerp(lookFollow, corkscrewFollow, screw);
        var arrival = Smooth(arrivalBlend);
        var position = Vector3.Lerp(offset, arrivalOffset, arrival) + new Vector3(c.X * f.X, c.Y * f.Y, 0f);
        var look = Vector3.Lerp(lookAt, arrivalLookAt, arrival) + new Vector3(c.X * l.X, c.Y * l.Y, 0f);
        var rotation = EngineMath.LookRotation(look - position, Vector3.UnitY);
        if (path is null || Transform.Parent is not { } anchor)
        {
            Transform.SetLocalPositionAndRotation(position, rotation);
            return;
        }

        // The pose the target would have on the anchor, turned about the cart from the path's frame to a levelled
        // one: the cart keeps its place in the picture, and a loop (which turns the anchor on the path) still takes
        // the camera round with the train.
        var level = Levelled(path.Rotation);
        var origin = path.Position;
        var cartOnPath = path.InverseTransformPoint(cart.Position);
        var cartLevelled = Vector3.Transform(cart.Position - origin, Quaternion.Inverse(level));
        var onPath = path.InverseTransformPoint(anchor.TransformPoint(position));
        var view = path.InverseTransformPoint(anchor.TransformPoint(look)) - onPath;
        var up = path.InverseTransformDirection(anchor.TransformDirection(Vector3.UnitY));
        var eye = cartLevelled + (onPath - cartOnPath);
        if (eye.Y < floor)
        {
            // Held above the floor, it turns as the cart is now seen from there, so the cart keeps its place in the
            // picture; only its size changes.
            var from = cartLevelled - eye;
            eye.Y = floor;
            var turn = EngineMath.FromToRotation(from, cartLevelled - eye);
            view = Vector3.Transform(view, turn);
            up = Vector3.Transform(up, turn);
        }

        Transform.SetPositionAndRotation(
            origin + Vector3.Transform(eye, level),
            EngineMath.LookRotation(Vector3.Transform(view, level), Vector3.Transform(up, level)));
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    /// <summary>The path's heading with <see cref="pitchFollow"/> of its pitch, upright.</summary>
    private Quaternion Levelled(Quaternion pathRotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, pathRotation);
        var flat = new Vector2(forward.X, forward.Z).Length();
        if (flat < 1e-4f)
        {
            return pathRotation;
        }

        var pitch = MathF.Atan2(forward.Y, flat) * pitchFollow;
        var heading = new Vector3(forward.X / flat, 0f, forward.Z / flat);
        var levelled = (heading * MathF.Cos(pitch)) + (Vector3.UnitY * MathF.Sin(pitch));
        return EngineMath.LookRotation(levelled, Vector3.UnitY);
    }
}
