using Tracklayer.Desktop.Rendering;
using Tracklayer.Desktop.Tests.UI;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Particles;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Desktop.Tests.Rendering;

[Collection(RenderWindowCollection.Name)]
public class RenderDemoTests
{
    [InProcessWindowFact]
    public void The_demo_shows_a_sky_gradient_fogged_distance_and_a_particle_burst()
    {
        var engine = new GameEngine(seed: 7);
        RenderDemo.Register(engine);
        engine.Scenes.LoadImmediately(RenderDemo.SceneName);
        Picture withBurst;
        Picture withoutBurst;
        using (var window = RenderWindow.Open())
        {
            // 0.35 s into the burst's second cycle: its particles are spread out and still bright.
            window.Run(engine, 117);
            withBurst = window.Capture(engine, "render-demo");
            var burst = engine.Scenes.ActiveScene.RootObjects.First(o => o.GetComponent<ParticleSystem>() is not null);
            burst.SetActive(false);
            withoutBurst = window.Capture(engine, "render-demo-no-burst");

            Assert.Equal(1, window.Renderer.LastFrame.Skinned);
            Assert.True(window.Renderer.LastFrame.InstancedDraws >= 1, "the posts should be one instanced batch");
        }

        var camera = Camera.MainOf(engine)!;
        var fog = Picture.Of(RenderSettings.Of(engine).fogColor);

        // The sky: a deeper blue at the top of the window, paler towards the horizon, where it meets the fog.
        var top = withBurst[withBurst.Width / 2, 2];
        var nearHorizon = withBurst[withBurst.Width / 2, 330];
        Assert.True(Picture.Distance(top, nearHorizon) > 60f, $"the sky should change from {top} at the top towards the horizon, got {nearHorizon}");
        Assert.True(top.B - top.R > nearHorizon.B - nearHorizon.R + 30, $"the top {top} should be bluer than the horizon {nearHorizon}");
        Assert.True(Picture.Distance(nearHorizon, fog) < 25f, $"near the horizon the sky {nearHorizon} should be close to the fog {fog}");

        // Two boxes of one material: the far one has melted most of the way into the fog.
        var nearPoint = camera.WorldToScreenPoint(RenderDemo.NearBox);
        var farPoint = camera.WorldToScreenPoint(RenderDemo.FarBox);
        var near = withBurst.AtScreenPoint(nearPoint.X, nearPoint.Y);
        var far = withBurst.AtScreenPoint(farPoint.X, farPoint.Y);
        Assert.True(Picture.Distance(far, fog) < Picture.Distance(near, fog) / 2f, $"near box {near}, far box {far}, fog {fog}");
        Assert.True(Picture.Distance(far, fog) > 3f, $"the far box {far} should still show through the fog {fog}");

        // The burst: many pixels around its origin, all gone when it is switched off.
        var origin = camera.WorldToScreenPoint(RenderDemo.BurstOrigin);
        var changed = 0;
        var outside = 0;
        for (var y = 0; y < withBurst.Height; y++)
        {
            for (var x = 0; x < withBurst.Width; x++)
            {
                if (Picture.Distance(withBurst[x, y], withoutBurst[x, y]) > 20f)
                {
                    changed++;
                    var dx = x - origin.X;
                    var dy = withBurst.Height - 1 - y - origin.Y;
                    if ((dx * dx) + (dy * dy) > 250f * 250f)
                    {
                        outside++;
                    }
                }
            }
        }

        Assert.True(changed > 2000, $"{changed} pixels show particles");
        Assert.Equal(0, outside);
    }
}
