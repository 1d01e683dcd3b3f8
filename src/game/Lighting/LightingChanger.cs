using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.Lighting;

/// <summary>
/// One level's sky, ambient light, fog and sun colour, written into the scene's render settings each time the
/// component becomes active. Every group has its own switch, so a level can change only what it needs; fog is the
/// exception, since a level without fog must also clear the fog another level may have left.
/// </summary>
public sealed class LightingChanger : Component
{
    // Sky
    public bool useSkyboxSettings;

    public Material? skyboxMaterial;

    // Environment
    public bool useEnvironmentSettings;

    /// <summary>The ambient colour of the flat mode.</summary>
    public Color ambientLightColor;

    public Color ambientSkyColor;

    public Color ambientEquatorColor;

    public Color ambientGroundColor;

    public AmbientMode ambientMode;

    // Fog
    public bool useFog;

    public Color fogColor;

    public float fogStartDistance;

    public float fogEndDistance;

    public FogMode fogMode = FogMode.Linear;

    /// <summary>The density of the exponential modes.</summary>
    public float fogDensity;

    // Light
    public bool useLightSettings;

    public Light? directionalLight;

    public Color directionalLightColor;

    protected override void OnEnable()
    {
        var settings = RenderSettings.Of(Engine);
        if (useSkyboxSettings)
        {
            settings.skybox = skyboxMaterial;
        }

        if (useEnvironmentSettings)
        {
            settings.ambientMode = ambientMode;
            if (ambientMode == AmbientMode.Trilight)
            {
                settings.ambientSkyColor = ambientSkyColor;
                settings.ambientEquatorColor = ambientEquatorColor;
                settings.ambientGroundColor = ambientGroundColor;
            }
            else if (ambientMode == AmbientMode.Flat)
            {
                settings.ambientLight = ambientLightColor;
            }
        }

        if (useFog)
        {
            settings.fog = true;
            settings.fogMode = fogMode;
            settings.fogColor = fogColor;
            if (fogMode == FogMode.Linear)
            {
                settings.fogStartDistance = fogStartDistance;
                settings.fogEndDistance = fogEndDistance;
            }
            else
            {
                settings.fogDensity = fogDensity;
            }
        }
        else
        {
            settings.fog = false;
        }

        if (useLightSettings)
        {
            directionalLight!.color = directionalLightColor;
        }
    }
}
