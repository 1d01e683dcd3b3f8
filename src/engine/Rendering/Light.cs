using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// A light. Only directional lights shine in this engine's renderer: their light travels along the light's forward
/// axis, and the first active one (or the render settings' <see cref="RenderSettings.sun"/>) is the sun.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> NoLights = [];
    private int slot = -1;

    public LightType type = LightType.Directional;

    public Color color = new(1f, 0.957f, 0.839f);

    public float intensity = 1f;

    /// <summary>The way the light travels (the transform's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Every live light of the engine, in no particular order.</summary>
    public static IReadOnlyList<Light> AllOf(GameEngine engine) => engine.FindService<SceneRenderables>()?.Lights ?? NoLights;

    protected internal override void Awake() =>
        SceneRenderables.Add(Engine.GetService(static _ => new SceneRenderables()).Lights, this, ref slot);

    protected internal override void OnDestroy()
    {
        if (Engine.FindService<SceneRenderables>() is { } all)
        {
            SceneRenderables.Remove(all.Lights, ref slot, static (l, i) => l.slot = i);
        }
    }
}
