using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Game.Ride;

/// <summary>
/// One rail segment's chain of joints. The coaster places the joints one per rail sample along the path the cart's rear
/// actually took; this component only stores and places them.
/// </summary>
public sealed class JointController : Component
{
    /// <summary>Root of the segment's joint hierarchy.</summary>
    public SceneObject? initJoint;

    /// <summary>Euler angles added per component to every rotation given to the rotation forms of the placing operations.</summary>
    public Vector3 rotationOffset;

    /// <summary>The joints in placing order: the root's own transform first, then its active descendants depth-first.</summary>
    public List<Transform> joints = [];

    /// <summary>Rebuilds the chain and collapses every joint onto one point with one rotation (no offset).</summary>
    public void Init(Vector3 point, Quaternion r)
    {
        RebuildJoints();
        foreach (var joint in joints)
        {
            joint.SetPositionAndRotation(point, r);
        }
    }

    /// <summary>Rebuilds the chain with every joint at <paramref name="point"/>, its right axis along <paramref name="f"/>.</summary>
    public void Init(Vector3 point, Vector3 f)
    {
        RebuildJoints();
        var rotation = EngineMath.FromToRotation(Vector3.UnitX, f);
        foreach (var joint in joints)
        {
            joint.SetPositionAndRotation(point, rotation);
        }
    }

    /// <summary>Places joint <paramref name="index"/>; false, changing nothing, when the segment has no such joint.</summary>
    public bool SetJoint(int index, Vector3 pos, Quaternion r)
    {
        if (index > joints.Count - 1)
        {
            return false;
        }

        joints[index].SetPositionAndRotation(pos, EngineMath.AddEuler(r, rotationOffset));
        return true;
    }

    public bool SetJoint(int index, Vector3 pos, Vector3 forward)
    {
        if (index > joints.Count - 1)
        {
            return false;
        }

        joints[index].SetPositionAndRotation(pos, EngineMath.FromToRotation(Vector3.UnitX, forward));
        return true;
    }

    /// <summary>Pins the last joint to the newest sample when the segment is full.</summary>
    public void SetLastPoint(Vector3 pos, Quaternion r) => SetJoint(joints.Count - 1, pos, r);

    public void SetLastPoint(Vector3 pos, Vector3 forward) => SetJoint(joints.Count - 1, pos, forward);

    // Refilled in place: a segment is initialised in the frame that lays it, which must not allocate.
    private void RebuildJoints()
    {
        joints.Clear();
        initJoint?.CollectInChildren(joints, includeInactive: false);
    }
}
