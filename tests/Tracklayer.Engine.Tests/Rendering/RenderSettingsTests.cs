/*
 * Checks the per-scene render settings and the lights they refer to: resetting on a scene change,
 * fog falloff, the source of the ambient colours and the choice of sun. The tests reach the
 * settings through an engine that xUnit creates anew with the class for each test and disposes
 * afterwards. Settings or lights made in one case therefore cannot leak into another.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.Tests.Rendering;

public sealed class RenderSettingsTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Settings_belong_to_the_scene_and_start_over_when_it_is_replaced()
    {
        // The builder runs during the load and writes through Current, so the red fog seen below
        // shows that Current already means the new scene's settings by then.
        engine.Scenes.Register("Level", _ => RenderSettings.Current.fogColor = Color.Red);
        engine.Scenes.Register("Other", _ => { });
        var settings = RenderSettings.Of(engine);
        settings.fog = true;
        settings.ambientMode = AmbientMode.Flat;

        // A second lookup has to see the earlier write, which shows that the settings persist
        // between calls while the scene stays.
        Assert.True(RenderSettings.Of(engine).fog);

        // What a scene's builder sets is that scene's; the next scene starts from the defaults.
        engine.Scenes.LoadImmediately("Level");
        Assert.False(RenderSettings.Of(engine).fog);
        Assert.Equal(AmbientMode.Skybox, RenderSettings.Of(engine).ambientMode);
        Assert.Equal(Color.Red, RenderSettings.Of(engine).fogColor);

        engine.Scenes.LoadImmediately("Other");
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), RenderSettings.Of(engine).fogColor);
    }

    /// <summary>
    /// With start 20, end 40 and density 0.01, linear fog at 30 gives (40 - 30) / (40 - 20) = 0.5,
    /// held to 1 before the start and 0 past the end. At 50 the exponential mode gives e^-0.5 =
    /// 0.6065, and the squared mode e^-(0.5 * 0.5) = 0.7788.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 1f)]
    [InlineData(FogMode.Linear, 30f, 0.5f)]
    [InlineData(FogMode.Linear, 80f, 0f)]
    [InlineData(FogMode.Exponential, 50f, 0.60653066f)]
    [InlineData(FogMode.ExponentialSquared, 50f, 0.7788008f)]
    public void Fog_visibility_follows_the_mode(FogMode mode, float distance, float visible)
    {
        var s = RenderSettings.Of(engine);
        s.fog = true;
        s.fogMode = mode;
        s.fogStartDistance = 20f;
        s.fogEndDistance = 40f;
        s.fogDensity = 0.01f;

        Assert.Equal(visible, s.FogVisibility(distance), 4);

        s.fog = false;
        Assert.Equal(1f, s.FogVisibility(distance));
    }

    [Theory]
    [InlineData(AmbientMode.Skybox)]
    [InlineData(AmbientMode.Trilight)]
    [InlineData(AmbientMode.Flat)]
    [InlineData(AmbientMode.Custom)]
    public void Ambient_colours_come_from_where_the_mode_says(AmbientMode mode)
    {
        var s = RenderSettings.Of(engine);
        s.ambientMode = mode;
        s.skybox = Material.Sky(new Color(0, 0, 1), new Color(0, 1, 0), new Color(1, 0, 0));
        // Only the sky-based modes are scaled by this: blue (0, 0, 1, 1) becomes (0, 0, 0.5, 0.5),
        // alpha included. Trilight and Flat return their colours unscaled.
        s.ambientIntensity = 0.5f;
        s.ambientSkyColor = new Color(0.1f, 0.1f, 0.1f);
        s.ambientEquatorColor = new Color(0.2f, 0.2f, 0.2f);
        s.ambientGroundColor = new Color(0.3f, 0.3f, 0.3f);
        s.ambientLight = new Color(0.4f, 0.4f, 0.4f);

        // Tuples run sky, equator, ground. Custom shares the default arm with Skybox, so both are
        // expected to read the skybox material.
        var expected = mode switch
        {
            AmbientMode.Trilight => (s.ambientSkyColor, s.ambientEquatorColor, s.ambientGroundColor),
            AmbientMode.Flat => (s.ambientLight, s.ambientLight, s.ambientLight),
            _ => (new Color(0, 0, 0.5f, 0.5f), new Color(0, 0.5f, 0, 0.5f), new Color(0.5f, 0, 0, 0.5f)),
        };
        Assert.Equal(expected, s.AmbientColors());
    }

    [Fact]
    public void The_sun_is_the_chosen_light_while_it_shines_else_the_first_active_directional_light()
    {
        // The point light and the disabled light are created before the valid ones, so a search
        // that merely took the earliest light would return the wrong one.
        var point = engine.CreateObject("lamp").AddComponent<Light>();
        point.type = LightType.Point;
        var off = engine.CreateObject("off").AddComponent<Light>();
        off.Enabled = false;
        var first = engine.CreateObject("first").AddComponent<Light>();
        var chosen = engine.CreateObject("chosen").AddComponent<Light>();
        var s = RenderSettings.Of(engine);

        Assert.Same(first, s.FindSun(engine));

        s.sun = chosen;
        Assert.Same(chosen, s.FindSun(engine));

        // The light component itself stays enabled; deactivating its object is enough to lose the
        // role of sun, though the settings still name it.
        chosen.SceneObject.SetActive(false);
        Assert.Same(first, s.FindSun(engine));

        // What remains is a point light, a disabled light and one on an inactive object, none of
        // which qualifies, so the answer is null.
        engine.DestroyImmediate(first.SceneObject);
        Assert.Null(s.FindSun(engine));
    }

    [Fact]
    public void A_light_shines_along_its_forward_axis()
    {
        var sun = engine.CreateObject("sun").AddComponent<Light>();
        // A quarter turn about x carries forward, +z, onto -y, so the light points straight down.
        sun.Transform.Rotation = EngineMath.Euler(90, 0, 0);

        Assert.True(Vector3.Distance(-Vector3.UnitY, sun.Direction) < 1e-5f);
    }
}
