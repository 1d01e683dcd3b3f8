using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.Screens;

/// <summary>The ready-made photos of one level; one of them is shown when the level is complete.</summary>
public record struct PhotoGroup(List<Sprite> sprite)
{
    public List<Sprite> sprite = sprite;
}
