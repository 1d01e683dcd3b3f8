using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.Levels.Geometry;

/// <summary>
/// Makes the level's own directional light the scene's sun while the level is active. Each level brings its sun (its
/// angle and strength belong to the level's light: a low gold sun at dusk, a pale one at night) and its lighting
/// changer recolours it; the game scene needs no sun of its own.
/// </summary>
public sealed class LevelSun : Component
{
    public Light? sun;

    protected override void OnEnable()
    {
        if (sun is not null)
        {
            RenderSettings.Of(Engine).sun = sun;
        }
    }

    // The settings outlive the level: a sun left in them would keep the whole finished level reachable.
    protected override void OnDisable()
    {
        var settings = RenderSettings.Of(Engine);
        if (sun is not null && settings.sun == sun)
        {
            settings.sun = null;
        }
    }
}
