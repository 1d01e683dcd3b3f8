/*
 * Checks that a Preloader component leaves its content's Preload callback alone during the first
 * engine step, then calls it exactly once over the next five and ends up disabled.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Scenes;

namespace Tracklayer.Game.Tests.Scenes;

public sealed class PreloaderTests
{
    [Fact]
    public void The_preload_starts_once_the_first_frame_is_drawn_and_only_once()
    {
        using var engine = new GameEngine();
        var calls = 0;
        var preloader = engine.CreateObject("GameLoader").AddComponent<Preloader>();
        preloader.content = new GameContent(new LevelConfig(), []) { Preload = _ => calls++ };

        engine.Step(1f / 60f);
        Assert.Equal(0, calls);
        for (var i = 0; i < 5; i++)
        {
            engine.Step(1f / 60f);
        }

        // Five further steps still give one call, so the component must stop itself.
        Assert.Equal(1, calls);
        Assert.False(preloader.Enabled);
    }
}
