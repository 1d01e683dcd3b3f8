using Tracklayer.Engine.Core;
using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Ride.Art;

/// <summary>
/// The rail where the laid rail cannot be: a lead-in under the standing train at the level start, on its own posts,
/// and the sliding support under the lead cart shown only while the player steers (from the level start to the end
/// of the steered part, where the train glides into the station). The coaster lays its rail from the
/// lead cart's rear point on, so without the lead-in the trailing carts would stand on nothing; and a support
/// resting at the front of the cart, ahead of the rail, reads as a lone sleeper on a post.
/// </summary>
public sealed class RailEnds : Component
{
    /// <summary>The object the lead-in's segments and posts are laid under, apart from the rail the coaster lays.</summary>
    public const string LeadInName = "RailLeadIn";

    /// <summary>How far the lead-in reaches behind the lead cart's rear point: past the last cart and into the distance.</summary>
    public float leadInLength = 24f;

    /// <summary>One post under the lead-in every this many units.</summary>
    public float postSpacing = 6f;

    public Coaster? coaster;

    /// <summary>The lead-in's segments, oldest (farthest back) first; laid at Start.</summary>
    public List<JointController> leadIn = [];

    protected override void Start()
    {
        var c = coaster!;
        LayLeadIn(c);
        c.holderObj?.SceneObject.SetActive(false);
        this.Listen<GameEvents.LevelStart>(_ => c.holderObj?.SceneObject.SetActive(true));
        this.Listen<GameEvents.RollerCoasterComplete>(_ => c.holderObj?.SceneObject.SetActive(false));
    }

    /// <summary>
    /// Rail segments straight back from where the laid rail will start, as the coaster would lay them (each segment
    /// starting on the last joint of the one before), reaching one sample interval past the rear point: the first
    /// segment the coaster lays moves its first joint to its first sample and leaves that interval bare.
    /// </summary>
    private void LayLeadIn(Coaster c)
    {
        var rear = c.railBackPoint!;
        var start = rear.Position;
        var rotation = rear.Rotation;
        var back = -rear.Forward;
        var end = -Math.Max(c.positionDistance, 0f);
        var parent = Engine.CreateObject(LeadInName).Transform;
        var step = 1f;
        var at = leadInLength;
        while (at > end + 1e-3f)
        {
            var jc = Engine.Instantiate(c.railTemplate!, parent).GetComponent<JointController>()!;
            jc.Init(start + (back * at), rotation);
            leadIn.Add(jc);
            for (var i = 1; i < jc.joints.Count && at > end + 1e-3f; i++)
            {
                at = MathF.Max(at - step, end);
                jc.SetJoint(i, start + (back * at), rotation);
            }
        }

        if (c.holderTemplate is not { } holder || !(postSpacing > 0f))
        {
            return;
        }

        for (var d = postSpacing * 0.5f; d < leadInLength; d += postSpacing)
        {
            var post = Engine.Instantiate(holder, start + (back * d), rotation, parent);
            post.GetComponent<Holder>()?.EnableColumn();
        }
    }
}
