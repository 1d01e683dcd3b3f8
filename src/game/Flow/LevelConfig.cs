using Tracklayer.Engine.Scenes;

namespace Tracklayer.Game.Flow;

/// <summary>The ordered list of level templates; every template's root carries a <see cref="LevelRefs"/>.</summary>
public sealed class LevelConfig
{
    public List<Template> levels = [];
}
