using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Scenes;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// The running scene's global look: its sky, ambient light, fog and sun. The settings belong to the scene: the first
/// use after a scene replaced another starts from the defaults again, so a scene builder (or a component waking in
/// it) sets them for that scene, and a reload restores them.
/// </summary>
public sealed class RenderSettings
{
    private Scene? scene;

    private RenderSettings()
    {
        Reset();
    }

    /// <summary>The sky drawn behind everything by cameras that clear to the sky; none leaves the camera's background colour.</summary>
    public Material? skybox;

    public AmbientMode ambientMode;

    /// <summary>Light from above in the three-colour mode.</summary>
    public Color ambientSkyColor;

    /// <summary>Light from the sides in the three-colour mode.</summary>
    public Color ambientEquatorColor;

    /// <summary>Light from below in the three-colour mode.</summary>
    public Color ambientGroundColor;

    /// <summary>The one ambient colour of the flat mode.</summary>
    public Color ambientLight;

    /// <summary>How strongly the sky lights the scene in the skybox (and custom) mode.</summary>
    public float ambientIntensity;

    public bool fog;

    public FogMode fogMode;

    public Color fogColor;

    public float fogStartDistance;

    public float fogEndDistance;

    public float fogDensity;

    /// <summary>The light that acts as the sun; when unset (or gone) the first active directional light is.</summary>
    public Light? sun;

    /// <summary>The settings of the engine's running scene.</summary>
    public static RenderSettings Of(GameEngine engine)
    {
        var settings = engine.GetService(static _ => new RenderSettings());
        var active = engine.Scenes.ActiveScene;
        if (!ReferenceEquals(settings.scene, active))
        {
            settings.Reset();
            settings.scene = active;
        }

        return settings;
    }

    /// <summary>The settings of the engine that is stepping or building now.</summary>
    public static RenderSettings Current =>
        Of(GameEngine.Current ?? throw new InvalidOperationException("No engine is current: reach the render settings inside a frame, a scene build, or Engine.MakeCurrent()."));

    /// <summary>Back to the values a new scene starts with: a clear-day sky, sky ambient, no fog.</summary>
    public void Reset()
    {
        skybox = Material.Sky(new Color(0.36f, 0.62f, 0.93f), new Color(0.78f, 0.89f, 0.98f), new Color(0.62f, 0.72f, 0.78f), "Default Sky");
        ambientMode = AmbientMode.Skybox;
        ambientSkyColor = new Color(0.212f, 0.227f, 0.259f);
        ambientEquatorColor = new Color(0.114f, 0.125f, 0.133f);
        ambientGroundColor = new Color(0.047f, 0.043f, 0.035f);
        ambientLight = new Color(0.212f, 0.227f, 0.259f);
        ambientIntensity = 1f;
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogColor = new Color(0.5f, 0.5f, 0.5f);
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        fogDensity = 0.01f;
        sun = null;
    }

    /// <summary>The light that shines as the sun this frame, if any: <see cref="sun"/> when it is an active directional light, else the first such light.</summary>
    public Light? FindSun(GameEngine engine)
    {
        if (IsShining(sun))
        {
            return sun;
        }

        var lights = Light.AllOf(engine);
        for (var i = 0; i < lights.Count; i++)
        {
            if (IsShining(lights[i]))
            {
                return lights[i];
            }
        }

        return null;
    }

    /// <summary>The ambient colours from above, the sides and below, as the current mode gives them.</summary>
    public (Color Sky, Color Equator, Color Ground) AmbientColors()
    {
        switch (ambientMode)
        {
            case AmbientMode.Trilight:
                return (ambientSkyColor, ambientEquatorColor, ambientGroundColor);
            case AmbientMode.Flat:
                return (ambientLight, ambientLight, ambientLight);
            default:
                if (skybox is { Shader: ShaderKind.Sky } sky)
                {
                    return (sky.SkyTopColor * ambientIntensity, sky.SkyHorizonColor * ambientIntensity, sky.SkyBottomColor * ambientIntensity);
                }

                return (ambientSkyColor * ambientIntensity, ambientEquatorColor * ambientIntensity, ambientGroundColor * ambientIntensity);
        }
    }

    /// <summary>How much of a surface's own colour survives the fog at <paramref name="distance"/>: 1 near, 0 lost in fog.</summary>
    public float FogVisibility(float distance)
    {
        if (!fog)
        {
            return 1f;
        }

        var d = MathF.Max(0f, distance);
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance - fogStartDistance <= 1e-6f
                ? (d >= fogEndDistance ? 0f : 1f)
                : EngineMath.Clamp01((fogEndDistance - d) / (fogEndDistance - fogStartDistance)),
            FogMode.Exponential => MathF.Exp(-fogDensity * d),
            _ => MathF.Exp(-(fogDensity * d) * (fogDensity * d)),
        };
    }

    private static bool IsShining(Light? light) => light.IsAlive() && light.IsActiveAndEnabled && light.type == LightType.Directional;
}
