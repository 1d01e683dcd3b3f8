/*
 * Steps a PulseMotion through half a period, hides its object and shows it again, checking scale,
 * alpha and position against their rest values each time.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Tests.Screens;

public sealed class PulseMotionTests
{
    [Fact]
    public void The_motion_peaks_half_a_period_in_and_a_hidden_hint_comes_back_at_rest()
    {
        using var engine = new GameEngine();
        var obj = engine.CreateObject("Ring");
        var rect = obj.AddComponent<LayoutRect>();
        rect.AnchoredPosition = new Vector2(10f, 20f);
        var image = obj.AddComponent<Image>();
        image.color = new Color(1f, 1f, 1f, 0.8f);
        var pulse = obj.AddComponent<PulseMotion>();
        pulse.period = 1f;
        pulse.scaleAmplitude = 0.5f;
        pulse.fadeAmplitude = 0.5f;
        pulse.bob = new Vector2(0f, -10f);

        // Five steps of 0.1 s reach 0.5 s, half of the 1 s period, where the full amplitudes show:
        // scale 1 + 0.5 = 1.5, alpha 0.8 * (1 - 0.5) = 0.4, y 20 - 10 = 10.
        for (var i = 0; i < 5; i++)
        {
            engine.Step(0.1f);
        }

        Assert.Equal(1.5f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(0.4f, image.color.A, 3);
        Assert.Equal(new Vector2(10f, 10f), rect.AnchoredPosition);

        // One more step leaves the pulse mid-cycle, so the rest values below can only come from
        // hiding it.
        engine.Step(0.1f);
        obj.SetActive(false);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(0.8f, image.color.A);
        Assert.Equal(new Vector2(10f, 20f), rect.AnchoredPosition);

        // Shown again, it starts over from rest rather than from where it was hidden.
        obj.SetActive(true);
        engine.Step(0.1f);
        Assert.True(obj.Transform.LocalScale.X < 1.2f);
    }
}
