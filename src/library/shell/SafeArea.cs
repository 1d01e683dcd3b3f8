using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>
/// Anchors an element to the part of the screen the device reports as safe from notches, rounded corners and system
/// bars. Only the anchors move, so the element fills the safe area exactly when its offsets are zero.
/// </summary>
public sealed class SafeArea : Component
{
    public LayoutRect? rect;

    protected override void Start() => ApplySafeArea();

    [ContextMenu("Apply Safe Area")]
    private void ApplySafeArea()
    {
        if (rect is null)
        {
            return;
        }

        var area = Engine.Screen.SafeArea;
        float w = Engine.Screen.Width;
        float h = Engine.Screen.Height;
        rect.SetAnchors(
            new Vector2(area.X / w, area.Y / h),
            new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h));
    }
}
