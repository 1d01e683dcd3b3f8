/*
 * Checks which render settings and which light colour LightingChanger writes when its object
 * becomes active. Each test runs on its own engine: it notes the settings with Snapshot, builds a
 * component through Changer, and compares a second snapshot with the first, altered only where a
 * change is expected. Comparing the whole record also catches a setting that was written but
 * should have been left alone.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Lighting;

namespace Tracklayer.Game.Tests.Lighting;

public sealed class LightingChangerTests : IDisposable
{
    /// <summary>
    /// The four colours all differ, so a value written to the wrong setting cannot pass unnoticed.
    /// </summary>
    private static readonly Color Sky = new(0.1f, 0.2f, 0.9f);
    private static readonly Color Equator = new(0.3f, 0.4f, 0.5f);
    private static readonly Color Ground = new(0.2f, 0.15f, 0.1f);
    private static readonly Color Flat = new(0.6f, 0.6f, 0.7f);

    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    private RenderSettings Settings => RenderSettings.Of(engine);

    [Fact]
    public void With_every_switch_off_activation_only_turns_the_fog_off()
    {
        // Fog starts switched on, otherwise turning it off could not be seen.
        Settings.fog = true;
        var before = Snapshot();
        var sun = engine.CreateObject("Sun").AddComponent<Light>();
        var sunColour = sun.color;

        // The values are filled in but no use switch is set, so any of them reaching the settings
        // or the sun breaks the comparisons below.
        var changer = Changer(c =>
        {
            c.skyboxMaterial = Material.Sky(Sky, Equator, Ground);
            c.ambientMode = AmbientMode.Flat;
            c.ambientLightColor = Flat;
            c.fogMode = FogMode.Exponential;
            c.fogDensity = 0.5f;
            c.directionalLight = sun;
            c.directionalLightColor = Color.Red;
        });

        Assert.False(Settings.fog);
        Assert.Equal(before with { Fog = false }, Snapshot());
        Assert.Equal(sunColour, sun.color);
        Assert.True(changer.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData(AmbientMode.Skybox)]
    [InlineData(AmbientMode.Custom)]
    [InlineData(AmbientMode.Trilight)]
    [InlineData(AmbientMode.Flat)]
    public void The_environment_sets_the_mode_and_only_the_colours_that_mode_uses(AmbientMode mode)
    {
        // The starting mode must differ from the one under test, or a mode that was never written
        // would pass. Flat therefore starts from Skybox, and the others start from Flat.
        Settings.ambientMode = mode == AmbientMode.Flat ? AmbientMode.Skybox : AmbientMode.Flat;
        var before = Snapshot();
        Changer(c =>
        {
            c.useEnvironmentSettings = true;
            c.ambientMode = mode;
            c.ambientSkyColor = Sky;
            c.ambientEquatorColor = Equator;
            c.ambientGroundColor = Ground;
            c.ambientLightColor = Flat;
        });

        // Fog is expected off because useFog is not set. Skybox and Custom take no further branch:
        // for them all four colours must stay as they were, although the component carries new
        // ones.
        var expected = before with { AmbientMode = mode, Fog = false };
        if (mode == AmbientMode.Trilight)
        {
            expected = expected with { Sky = Sky, Equator = Equator, Ground = Ground };
        }
        else if (mode == AmbientMode.Flat)
        {
            expected = expected with { Flat = Flat };
        }

        Assert.Equal(expected, Snapshot());
    }

    [Theory]
    [InlineData(FogMode.Linear)]
    [InlineData(FogMode.Exponential)]
    [InlineData(FogMode.ExponentialSquared)]
    public void Fog_turns_on_with_its_mode_and_colour_and_the_distances_or_the_density_the_mode_uses(FogMode mode)
    {
        var before = Snapshot();
        Changer(c =>
        {
            c.useFog = true;
            c.fogMode = mode;
            c.fogColor = Sky;
            c.fogStartDistance = 12f;
            c.fogEndDistance = 80f;
            c.fogDensity = 0.04f;
        });

        var expected = before with { Fog = true, FogMode = mode, FogColor = Sky };
        // The component holds distances and density together, so the ones the mode does not use
        // must keep their earlier values: Linear leaves the density alone, and both exponential
        // modes leave the start and end alone.
        expected = mode == FogMode.Linear ? expected with { FogStart = 12f, FogEnd = 80f } : expected with { FogDensity = 0.04f };
        Assert.Equal(expected, Snapshot());
    }

    [Fact]
    public void The_sky_and_the_light_groups_apply_their_values_and_an_empty_sky_material_means_no_sky()
    {
        var sun = engine.CreateObject("Sun").AddComponent<Light>();
        var dusk = Material.Sky(Sky, Equator, Ground, "Dusk");
        Changer(c =>
        {
            c.useSkyboxSettings = true;
            c.skyboxMaterial = dusk;
            c.useLightSettings = true;
            c.directionalLight = sun;
            c.directionalLightColor = new Color(1f, 0.6f, 0.3f);
        });
        Assert.Same(dusk, Settings.skybox);
        Assert.Equal(new Color(1f, 0.6f, 0.3f), sun.color);

        // This second component has the sky group on but no material. The dusk sky set by the
        // first is still in place, so null here shows that it was actively cleared.
        Changer(c => c.useSkyboxSettings = true);
        Assert.Null(Settings.skybox);
    }

    [Fact]
    public void Each_activation_applies_again_and_switching_off_restores_nothing()
    {
        var changer = Changer(c =>
        {
            c.useFog = true;
            c.fogMode = FogMode.Exponential;
            c.fogDensity = 0.02f;
        });

        changer.SceneObject.SetActive(false);
        Assert.True(Settings.fog);
        // Both values are spoilt by hand while the object is inactive, so finding 0.02 again
        // instead of 0.9 proves that the second activation wrote them.
        Settings.fog = false;
        Settings.fogDensity = 0.9f;

        changer.SceneObject.SetActive(true);
        Assert.True(Settings.fog);
        Assert.Equal(0.02f, Settings.fogDensity);
    }

    /// <summary>
    /// Returns the component after it has woken, so callers can check the settings straight away.
    /// The set action must therefore supply every value the first activation needs.
    /// </summary>
    private LightingChanger Changer(Action<LightingChanger> set)
    {
        // Set up inside one build, so the values are in place when the component wakes, as a level template's are.
        LightingChanger? changer = null;
        engine.Build(() =>
        {
            changer = engine.CreateObject("Lighting").AddComponent<LightingChanger>();
            set(changer);
        });
        return changer!;
    }

    /// <summary>
    /// Arguments are positional, and neighbours share types (four colours in a row, three floats at
    /// the end), so a swapped pair would still compile. Keep the order in step with Values.
    /// </summary>
    private Values Snapshot()
    {
        var s = Settings;
        return new Values(s.skybox, s.ambientMode, s.ambientSkyColor, s.ambientEquatorColor, s.ambientGroundColor, s.ambientLight, s.fog, s.fogMode, s.fogColor, s.fogStartDistance, s.fogEndDistance, s.fogDensity);
    }

    private readonly record struct Values(
        Material? Skybox,
        AmbientMode AmbientMode,
        Color Sky,
        Color Equator,
        Color Ground,
        Color Flat,
        bool Fog,
        FogMode FogMode,
        Color FogColor,
        float FogStart,
        float FogEnd,
        float FogDensity);
}
