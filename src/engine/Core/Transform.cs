using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Core;

/// <summary>
/// Position, rotation and scale relative to the parent, with the world pose derived and cached. Children keep the
/// order in which they were attached; later siblings come later in every hierarchy walk.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;

    // World values are recomputed lazily: a change marks this transform and its whole subtree dirty.
    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;
    private bool inverseDirty = true;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;

    // Set by the user-interface layout on the objects it lays out. Then whatever could change that layout here (the
    // local position, the parent, the sibling order, the active flag, a component switched) is counted in
    // LayoutChanges, so an unchanged layout is not laid out again every frame.
    internal bool layoutWatched;
    private static int layoutChanges;

    public Transform? Parent => parent;

    /// <summary>Moves on with every change, in any engine, that could change a user-interface layout.</summary>
    internal static int LayoutChanges => Volatile.Read(ref layoutChanges);

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => parent is null ? SceneObject.Scene.RootIndexOf(SceneObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (layoutWatched)
        {
            NoteLayoutChange();
        }

        if (parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }

        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
            if (layoutWatched)
            {
                NoteLayoutChange();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEuler(localRotation);
        set => LocalRotation = EngineMath.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            RefreshWorld();
            return localToWorld.Translation;
        }

        set
        {
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            RefreshWorld();
            return worldRotation;
        }

        set
        {
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.ToEuler(Rotation);
        set => Rotation = EngineMath.Euler(value);
    }

    /// <summary>The world scale as the product of the local scales up the chain; exact unless a parent is both rotated and unevenly scaled.</summary>
    public Vector3 LossyScale
    {
        get
        {
            RefreshWorld();
            return lossyScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            RefreshWorld();
            if (inverseDirty)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseDirty = false;
            }

            return worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = EngineMath.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = EngineMath.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Setting the up axis turns the transform by the shortest rotation from world up to the given direction.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = EngineMath.FromToRotation(Vector3.UnitY, value);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
        if (layoutWatched)
        {
            NoteLayoutChange();
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world position, rotation and scale stay as they are.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent)
        {
            return;
        }

        if (newParent is not null)
        {
            if (newParent.Engine != Engine)
            {
                throw new InvalidOperationException("A transform cannot be parented across engines.");
            }

            for (var t = newParent; t is not null; t = t.parent)
            {
                if (t == this)
                {
                    throw new InvalidOperationException($"{SceneObject.Name} cannot become a child of its own descendant {newParent.SceneObject.Name}.");
                }
            }
        }

        if (layoutWatched || (parent?.layoutWatched ?? false) || (newParent?.layoutWatched ?? false))
        {
            NoteLayoutChange();
        }

        var worldPosition = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (parent is null)
        {
            SceneObject.Scene.RemoveRoot(SceneObject);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            SceneObject.Scene.AddRoot(SceneObject);
        }
        else
        {
            newParent.children.Add(this);
            if (newParent.SceneObject.Scene != SceneObject.Scene)
            {
                Scenes.SceneRegistry.MoveTree(SceneObject, newParent.SceneObject.Scene);
            }
        }

        if (keepWorld)
        {
            localPosition = newParent is null ? worldPosition : newParent.InverseTransformPoint(worldPosition);
            localRotation = Quaternion.Normalize(newParent is null ? worldRot : Quaternion.Inverse(newParent.Rotation) * worldRot);
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }

        MarkDirty();
        var isActive = SceneObject.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Engine.OnHierarchyActiveChanged(SceneObject, isActive);
        }
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Applies scale and rotation but not position: a vector carried into world space.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Turns the forward axis towards a world point, with world up as the up hint.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, EngineMath.WorldUp);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = EngineMath.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var turn = EngineMath.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * turn;
        }
        else
        {
            Rotation = turn * Rotation;
        }
    }

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * EngineMath.Deg2Rad);
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * turn;
        }
        else
        {
            Rotation = turn * Rotation;
        }
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            Position += TransformDirection(translation);
        }
        else
        {
            Position += translation;
        }
    }

    public Transform? Find(string childName)
    {
        foreach (var child in children)
        {
            if (child.SceneObject.Name == childName)
            {
                return child;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    internal static void NoteLayoutChange() => Interlocked.Increment(ref layoutChanges);

    internal void DetachForDestroy()
    {
        if (parent?.layoutWatched ?? false)
        {
            NoteLayoutChange();
        }

        parent?.children.Remove(this);
        parent = null;
    }

    private void MarkDirty()
    {
        // A dirty transform has a dirty subtree: a child refreshing itself refreshes its parent first.
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        inverseDirty = true;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    private void RefreshWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            lossyScale = parent.LossyScale * localScale;
        }

        worldDirty = false;
        inverseDirty = true;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
