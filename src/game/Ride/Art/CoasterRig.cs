using System.Numerics;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Physics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;
using Tracklayer.Engine.Splines;
using Tracklayer.Game.CameraRig;
using Tracklayer.Game.Riders;

namespace Tracklayer.Game.Ride.Art;

/// <summary>
/// The coaster rig of the game scene, and the handles a scene builder or a test needs on it.
/// <code>
/// Coaster            follower's object: Coaster, SplineFollower, kinematic Rigidbody, BoxCollider, RailEnds, TrainColours
///   Anchor           coasterObjsAnchor: everything that swings through a loop
///     LeadCart       coasterCart, with its rail points, wheel sparks, hitch and two riders
///     CartTarget     steering point, cartTargetOffset ahead
///     UpTarget       banking reference above the cart
///     PreviewHolder  the support that slides under the cart
///     Cart1, Cart2   trailing carts (CartFollower on the hitch of the cart before), two riders each
///     CameraTarget   ahead of the train, looking back at the riders; carries the speed lines
///   LoopPoint        the loop's pivot, LoopRadius above the middle of the train
/// </code>
/// The camera target rides on the anchor but not on the cart: its <see cref="CameraFraming"/> carries it part of the way
/// with the cart's steering offset, so steering moves the cart across the picture while the whole box stays inside the
/// band between the HUD's top and bottom elements, and a loop takes the camera round with the train (watched from
/// outside, the train would leave the picture sideways while it hangs on the pivot). The chase must be firm (a follow
/// and turn speed of about 30), or at full speed and round a loop the camera lags so far behind its target that the
/// train leaves the band. The joystick and the guide spline are handed over by the scene (<see cref="Coaster.joystick"/>,
/// <see cref="Coaster.SetSpline(SplineComputer)"/>).
/// </summary>
public sealed class CoasterRig
{
    /// <summary>Height of the loop's pivot above the anchor, over the middle of the train: about the radius the carts swing on.</summary>
    public const float LoopRadius = 4.5f;

    /// <summary>Distance from one cart to the next.</summary>
    public const float CartSpacing = 2.3f;

    /// <summary>Where the rear rail point sits on the cart: under the wheels, at the back.</summary>
    public static readonly Vector3 RailBackOffset = new(0f, -0.32f, -1f);

    public static readonly Vector3 RailForwardOffset = new(0f, -0.32f, 1f);

    /// <summary>Where the camera target sits on the anchor while the cart is on the guide path.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 2.5f, 11f);

    /// <summary>The point the camera target looks at while the cart is on the guide path: just behind the lead cart's riders.</summary>
    public static readonly Vector3 CameraLookAt = new(0f, 0.5f, -2f);

    /// <summary>How much of the lead cart's steering offset (sideways, vertical) the camera target takes on.</summary>
    public static readonly Vector2 CameraFollow = new(0.5f, 0.8f);

    /// <summary>How briskly a trailing cart turns after the one ahead, per second.</summary>
    public const float TrailingTurnSpeed = 20f;

    private static readonly Color CartBodyColor = new(0.15f, 0.24f, 0.55f);
    private static readonly Color CartDarkColor = new(0.16f, 0.16f, 0.2f);
    private static readonly Color SeatColor = new(0.22f, 0.2f, 0.26f);

    /// <summary>The carts' mesh, the same for every scene: made once, shared by all.</summary>
    private static readonly Lazy<Mesh> SharedCartMesh = new(CartMesh);

    private CoasterRig(GameEngine engine, CoasterLook look, int trailingCarts)
    {
        Look = look;
        RailTemplate = RailSegmentTemplate.Register(engine, look);
        HolderTemplate = SupportTemplate.Register(engine, look);
        var figure = new RiderFigure(look);
        RiderController = figure.Controller;
        var cartMesh = SharedCartMesh.Value;

        Root = engine.CreateObject("Coaster");
        Coaster = Root.AddComponent<Coaster>();
        Follower = Root.AddComponent<SplineFollower>();
        Follower.follow = false;
        var body = Root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var trainLength = CartSpacing * (trailingCarts + 1);
        Collider = Root.AddComponent<BoxCollider>();
        Collider.center = new Vector3(0f, 0.3f, 1f - (trainLength * 0.5f));
        Collider.size = new Vector3(1.6f, 1.4f, trainLength);

        Anchor = engine.CreateObject("Anchor", Root.Transform).Transform;
        LeadCart = Cart(engine, "LeadCart", Anchor, Vector3.Zero, cartMesh, figure, Riders);
        RailForwardPoint = Point(engine, "RailForwardPoint", LeadCart, RailForwardOffset);
        RailBackPoint = Point(engine, "RailBackPoint", LeadCart, RailBackOffset);
        var sparksLeft = CoasterEffects.Sparks(engine, LeadCart, new Vector3(-0.45f, -0.2f, -0.7f), -1f);
        var sparksRight = CoasterEffects.Sparks(engine, LeadCart, new Vector3(0.45f, -0.2f, -0.7f), 1f);

        CartTarget = Point(engine, "CartTarget", Anchor, new Vector3(0f, 0f, Coaster.cartTargetOffset));
        UpTarget = Point(engine, "UpTarget", Anchor, new Vector3(0f, Coaster.upTargetOffset, 0f));
        PreviewHolder = SupportTemplate.BuildPreview(engine, Anchor, look).Transform;
        PreviewHolder.LocalPosition = RailForwardOffset;

        Carts.Add(LeadCart);
        for (var i = 1; i <= trailingCarts; i++)
        {
            var cart = Cart(engine, "Cart" + i, Anchor, new Vector3(0f, 0f, -CartSpacing * i), cartMesh, figure, Riders);
            var trail = cart.SceneObject.AddComponent<CartFollower>();
            trail.target = Carts[^1].Find("Hitch");

            // Brisk enough that in a corkscrew (two turns in two seconds) a cart rolls a few degrees behind the one
            // ahead; at a slower rate it trails by most of a quarter turn and the train looks broken apart.
            trail.turnSpeed = TrailingTurnSpeed;
            Carts.Add(cart);
        }

        // Above the middle of the train, so the carts swing round it on about the same circle.
        LoopPoint = Point(engine, "LoopPoint", Root.Transform, new Vector3(0f, LoopRadius, -CartSpacing * trailingCarts * 0.5f));
        CameraTarget = Point(engine, "CameraTarget", Anchor, CameraOffset);
        var framing = CameraTarget.SceneObject.AddComponent<CameraFraming>();
        framing.cart = LeadCart;
        framing.coaster = Coaster;
        framing.path = Root.Transform;
        framing.offset = CameraOffset;
        framing.lookAt = CameraLookAt;
        framing.follow = CameraFollow;
        framing.lookFollow = CameraFollow;
        framing.Place();
        var speedLines = CoasterEffects.SpeedLines(engine, CameraTarget);

        RailEnds = Root.AddComponent<RailEnds>();
        RailEnds.coaster = Coaster;
        var colours = Root.AddComponent<TrainColours>();
        colours.coaster = Coaster;
        colours.accent = look.Accent;

        var c = Coaster;
        c.follower = Follower;
        c.coasterCart = LeadCart;
        c.cartTarget = CartTarget;
        c.upTarget = UpTarget;
        c.loopPoint = LoopPoint;
        c.coasterObjsAnchor = Anchor;
        c.railForwardPoint = RailForwardPoint;
        c.railBackPoint = RailBackPoint;
        c.holderTemplate = HolderTemplate;
        c.holderObj = PreviewHolder;
        c.railTemplate = RailTemplate;
        c.riders.AddRange(Riders);
        c.sparksVFXL = sparksLeft;
        c.sparksVFXR = sparksRight;
        c.speedLinesVFX = speedLines;
    }

    public CoasterLook Look { get; }

    /// <summary>The follower's object, carrying the <see cref="Ride.Coaster"/>.</summary>
    public SceneObject Root { get; }

    public Coaster Coaster { get; }

    public SplineFollower Follower { get; }

    /// <summary>The collider the station trigger sees.</summary>
    public BoxCollider Collider { get; }

    public Transform Anchor { get; }

    public Transform LeadCart { get; }

    /// <summary>The lead cart first, then the trailing carts in order.</summary>
    public List<Transform> Carts { get; } = [];

    public Transform CartTarget { get; }

    public Transform UpTarget { get; }

    public Transform LoopPoint { get; }

    public Transform RailForwardPoint { get; }

    public Transform RailBackPoint { get; }

    public Transform PreviewHolder { get; }

    /// <summary>What the camera controller should chase.</summary>
    public Transform CameraTarget { get; }

    /// <summary>Two per cart, the lead cart's first.</summary>
    public List<Rider> Riders { get; } = [];

    /// <summary>The lead-in of rail under the standing train and the sliding support's showing.</summary>
    public RailEnds RailEnds { get; }

    public Template RailTemplate { get; }

    public Template HolderTemplate { get; }

    public AnimatorController RiderController { get; }

    /// <summary>Makes the shared cart mesh now, off the thread that builds the scenes.</summary>
    internal static void WarmUp() => _ = SharedCartMesh.Value;

    /// <summary>Builds the rig at the scene's root with <paramref name="trailingCarts"/> carts behind the lead.</summary>
    public static CoasterRig Build(GameEngine engine, CoasterLook? look = null, int trailingCarts = 2)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trailingCarts);
        CoasterRig? rig = null;
        engine.Build(() => rig = new CoasterRig(engine, look ?? new CoasterLook(), trailingCarts));
        return rig!;
    }

    private Transform Cart(GameEngine engine, string name, Transform parent, Vector3 position, Mesh mesh, RiderFigure figure, List<Rider> riders)
    {
        var cart = engine.CreateObject(name, parent);
        cart.Transform.LocalPosition = position;
        cart.AddComponent<MeshFilter>().SharedMesh = mesh;
        cart.AddComponent<MeshRenderer>().SharedMaterials = [Look.CartPaint, Look.Accent];
        Point(engine, "Hitch", cart.Transform, new Vector3(0f, 0f, -CartSpacing));
        for (var side = -1; side <= 1; side += 2)
        {
            var seat = Point(engine, side < 0 ? "SeatL" : "SeatR", cart.Transform, new Vector3(0.3f * side, 0.12f, 0.05f));
            riders.Add(figure.Build(engine, seat, "Rider"));
        }

        return cart.Transform;
    }

    private static Transform Point(GameEngine engine, string name, Transform parent, Vector3 localPosition)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj.Transform;
    }

    /// <summary>A chunky open cart: sub-mesh 0 the body (vertex colours), 1 the accent trim.</summary>
    private static Mesh CartMesh()
    {
        var b = new MeshBuilder { Color = CartBodyColor };
        Meshes.AddBox(b, new Vector3(0f, 0.05f, 0f), new Vector3(0.62f, 0.07f, 1f));
        for (var side = -1; side <= 1; side += 2)
        {
            Meshes.AddBox(b, new Vector3(0.58f * side, 0.34f, 0f), new Vector3(0.05f, 0.28f, 1f));
        }

        Meshes.AddBox(b, new Vector3(0f, 0.32f, 0.96f), new Vector3(0.62f, 0.3f, 0.06f));
        Meshes.AddBox(b, new Vector3(0f, 0.36f, -0.96f), new Vector3(0.62f, 0.32f, 0.05f));
        b.Color = SeatColor;
        Meshes.AddBox(b, new Vector3(0f, 0.36f, -0.45f), new Vector3(0.54f, 0.24f, 0.05f));
        Meshes.AddBox(b, new Vector3(0f, 0.16f, -0.1f), new Vector3(0.54f, 0.05f, 0.32f));
        b.Color = CartDarkColor;
        Meshes.AddBox(b, new Vector3(0f, -0.06f, 0f), new Vector3(0.42f, 0.05f, 0.86f));
        var wheel = Meshes.Cylinder(0.15f, 0.12f, 10);
        for (var side = -1; side <= 1; side += 2)
        {
            for (var end = -1; end <= 1; end += 2)
            {
                var at = Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(0.45f * side, -0.1f, 0.7f * end);
                b.AddMesh(wheel, at);
            }
        }

        b.Color = Color.White;
        b.SubMesh = 1;
        for (var side = -1; side <= 1; side += 2)
        {
            Meshes.AddBox(b, new Vector3(0.58f * side, 0.64f, 0f), new Vector3(0.08f, 0.035f, 1.02f));
            Meshes.AddBox(b, new Vector3(0.45f * side, 0.24f, 1.04f), new Vector3(0.1f, 0.08f, 0.04f));
        }

        Meshes.AddBox(b, new Vector3(0f, 0.64f, 0.98f), new Vector3(0.66f, 0.035f, 0.1f));
        Meshes.AddBox(b, new Vector3(0f, 0.68f, -0.98f), new Vector3(0.66f, 0.035f, 0.08f));
        Meshes.AddBox(b, new Vector3(0f, 0.1f, 1.08f), new Vector3(0.6f, 0.07f, 0.06f));
        return b.ToMesh("Cart");
    }
}
