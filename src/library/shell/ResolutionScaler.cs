using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>Gives a user-interface element its own scale per screen shape, from a table set on the element.</summary>
public sealed class ResolutionScaler : Component
{
    public List<ScaleByAspectRatio> scalesByRatio = [];

    public bool forceRatio;

    public AspectRatio forcedRatio = AspectRatio._19_5x9;

    public bool isPortrait;

    protected override void Start() => Scale();

    /// <summary>Sets the element's local scale from the first row for the screen's class (or the forced one).</summary>
    public void Scale()
    {
        if (GetComponent<LayoutRect>() is null)
        {
            Engine.Log.Warning("ResolutionScaler applied to GameObject without a RecTransform component", this);
            return;
        }

        var ratio = forceRatio ? forcedRatio : ResolutionManager.Of(Engine.Screen);
        foreach (var row in scalesByRatio)
        {
            if (row.ratio == ratio)
            {
                Transform.LocalScale = isPortrait ? row.portraitScale : row.scale;
                return;
            }
        }
    }

    /// <summary>One row of the table: the scales for one screen class.</summary>
    public sealed class ScaleByAspectRatio
    {
        public AspectRatio ratio;

        public Vector3 scale = Vector3.One;

        public Vector3 portraitScale = Vector3.One;
    }
}
