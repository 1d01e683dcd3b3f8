/*
 * Keeps one template per exact, case-sensitive name; registering fills the map, and lookups hand
 * back the same stored instance each time.
 */
using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Scenes;

/// <summary>Templates by name, so level data and scene builders can name what they clone.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public Template Register(string name, Func<GameEngine, SceneObject> build)
    {
        var template = new Template(name, build);
        // Assigning through the indexer lets a repeated name replace the earlier template instead
        // of throwing.
        templates[name] = template;
        return template;
    }

    public Template Get(string name) =>
        templates.TryGetValue(name, out var template) ? template : throw new KeyNotFoundException($"No template is registered as '{name}'.");

    public bool TryGet(string name, out Template? template) => templates.TryGetValue(name, out template);
}
