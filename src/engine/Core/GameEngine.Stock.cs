using System.Numerics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Scenes;

namespace Tracklayer.Engine.Core;

public sealed partial class GameEngine
{
    // While a clone is built ahead: the stock it goes to and the list its components are gathered in.
    private CloneStock? stocking;
    private List<Component>? stockingComponents;

    /// <summary>The stock a clone is being built ahead for, if one is.</summary>
    internal CloneStock? StockingFor => stocking;

    /// <summary>
    /// Builds <paramref name="count"/> clones of <paramref name="template"/> now, dormant, for the running scene, so
    /// that as many later <see cref="Instantiate(Template)"/> calls take one instead of building (and allocating) in
    /// the frame that asks. A clone taken is what a fresh build would give at that moment: a new tree nobody has seen,
    /// whose components get their creation order, Awake and OnEnable when it is taken. Only for templates whose build
    /// reads nothing that changes (fixed meshes, materials and numbers), since it runs now, not then. The stock goes
    /// with the scene; when it runs out, clones are built as they are asked for.
    /// </summary>
    public void Prepare(Template template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (stocking is not null)
        {
            throw new InvalidOperationException($"Template '{template.Name}' cannot be prepared while another clone is being built ahead.");
        }

        var scene = Scenes.ActiveScene;
        var stock = scene.Stock ??= new CloneStock(this, scene.Name);
        var previous = current;
        current = this;
        stocking = stock;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var components = new List<Component>(8);
                stockingComponents = components;
                var root = template.Build(this);
                stock.Add(template, root, components);
            }
        }
        finally
        {
            stocking = null;
            stockingComponents = null;
            current = previous;
        }

        // Room for every clone in stock among the scene's roots and in the frame's passes, so that taking them does
        // not grow the lists.
        scene.ReserveRoots(stock.Total);
        stock.CountHooks(out var withUpdate, out var withLate, out var withFixed, out var renderers);
        Renderer.Reserve(this, renderers);
        updates.EnsureCapacity(updates.Count + withUpdate);
        lateUpdates.EnsureCapacity(lateUpdates.Count + withLate);
        fixedUpdates.EnsureCapacity(fixedUpdates.Count + withFixed);
    }

    /// <summary>How many clones of <paramref name="template"/> the running scene has built ahead and not yet handed out.</summary>
    public int PreparedCount(Template template) => Scenes.ActiveScene.Stock?.CountOf(template) ?? 0;

    /// <summary>Gathers a component of a clone being built ahead instead of registering it; true if it was.</summary>
    private bool TryHoldForStock(Component component)
    {
        if (stockingComponents is null)
        {
            return false;
        }

        component.state = ComponentState.Dormant;
        stockingComponents.Add(component);
        return true;
    }

    private SceneObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        InstantiatedCount++;
        var previous = current;
        current = this;

        // As in Build: the clone's components wake together at the end, in creation order, unless an outer build is
        // still running.
        var firstQueued = Lifecycle.BeginBuild();
        try
        {
            var root = TakeStocked(template) ?? template.Build(this);
            if (position is { } p)
            {
                root.Transform.Position = p;
            }

            if (rotation is { } r)
            {
                root.Transform.Rotation = r;
            }

            if (parent is not null)
            {
                root.Transform.SetParent(parent, keepWorld: true);
            }

            return root;
        }
        finally
        {
            try
            {
                Lifecycle.EndBuild(firstQueued);
            }
            finally
            {
                current = previous;
            }
        }
    }

    /// <summary>A clone built ahead, moved into the running scene with its components registered as a build would.</summary>
    private SceneObject? TakeStocked(Template template)
    {
        var scene = Scenes.ActiveScene;
        if (stocking is not null || scene.Stock is not { } stock || stock.Take(template) is not { } stocked)
        {
            return null;
        }

        var root = stocked.Root;
        stock.Holding.RemoveRoot(root);
        SceneRegistry.MoveTree(root, scene);
        scene.AddRoot(root);
        var components = stocked.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.state == ComponentState.Dormant)
            {
                RegisterComponent(c);
            }
        }

        return root;
    }
}
