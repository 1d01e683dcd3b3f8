using Tracklayer.Engine.Core;

namespace Tracklayer.Engine.Scenes;

/// <summary>
/// Clones of templates built ahead for one scene, dormant: their objects hang in a holding scene nobody walks, and
/// their components are not yet known to the engine (no creation index, no Awake, no place in the frame's passes).
/// Taking one out registers its components in the order the build made them, so the clone is then exactly as if it
/// had just been built. The stock belongs to its scene and goes with it.
/// </summary>
internal sealed class CloneStock
{
    private readonly Dictionary<Template, Stack<Stocked>> byTemplate = [];

    public CloneStock(GameEngine engine, string sceneName) => Holding = new Scene(engine, sceneName + " (stock)");

    /// <summary>Where the dormant trees are roots until they are taken.</summary>
    public Scene Holding { get; }

    /// <summary>How many clones of every template are in stock.</summary>
    public int Total { get; private set; }

    public int CountOf(Template template) => byTemplate.TryGetValue(template, out var stack) ? stack.Count : 0;

    public void Add(Template template, SceneObject root, List<Component> components)
    {
        if (!byTemplate.TryGetValue(template, out var stack))
        {
            stack = new Stack<Stocked>();
            byTemplate.Add(template, stack);
        }

        stack.Push(new Stocked(root, components));
        Total++;
    }

    public Stocked? Take(Template template)
    {
        if (byTemplate.TryGetValue(template, out var stack) && stack.TryPop(out var stocked))
        {
            Total--;
            return stocked;
        }

        return null;
    }

    /// <summary>How many components in stock have each per-frame hook, and how many draw.</summary>
    public void CountHooks(out int update, out int late, out int fixedStep, out int renderers)
    {
        update = late = fixedStep = renderers = 0;
        foreach (var stack in byTemplate.Values)
        {
            foreach (var stocked in stack)
            {
                foreach (var c in stocked.Components)
                {
                    var hooks = ComponentHookCache.For(c.GetType());
                    update += (hooks & ComponentHooks.Update) != 0 ? 1 : 0;
                    late += (hooks & ComponentHooks.LateUpdate) != 0 ? 1 : 0;
                    fixedStep += (hooks & ComponentHooks.FixedUpdate) != 0 ? 1 : 0;
                    renderers += c is Rendering.Renderer ? 1 : 0;
                }
            }
        }
    }

    /// <summary>One dormant tree: its root and its components in the order they were added.</summary>
    internal sealed record Stocked(SceneObject Root, List<Component> Components);
}
