using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace VelkLibrary;

/// <summary>
/// Pins its object's world position, world rotation and apparent scale, each in the step its item names, whatever the
/// parent does.
/// </summary>
public sealed class FixedTransform : Component
{
    public FixedData fixedPosition;

    public FixedData fixedRotation;

    public FixedData fixedScale;

    protected override void FixedUpdate() => Enforce(UpdateType.FixedStep);

    protected override void Update() => Enforce(UpdateType.FrameStep);

    protected override void LateUpdate() => Enforce(UpdateType.AfterFrameStep);

    private void Enforce(UpdateType step)
    {
        if (fixedPosition.updateType == step)
        {
            Transform.Position = fixedPosition.value;
        }

        if (fixedRotation.updateType == step)
        {
            Transform.Rotation = EngineMath.Euler(fixedRotation.value);
        }

        if (fixedScale.updateType == step)
        {
            // Divided by the parent's own scale only: a scaled grandparent still shows through. A root object has
            // nothing to undo, so the value is its scale as it stands.
            var parent = Transform.Parent;
            Transform.LocalScale = parent is null ? fixedScale.value : fixedScale.value / parent.LocalScale;
        }
    }
}
