using Tracklayer.Engine.Animation;

namespace Tracklayer.Engine.Tests.Animation;

public class AnimationCurveTests
{
    public static TheoryData<string, float, float> Cases => new()
    {
        // Linear from (0, 0) to (1, 1), clamped outside.
        { "linear", -1f, 0f },
        { "linear", 0f, 0f },
        { "linear", 0.25f, 0.25f },
        { "linear", 1f, 1f },
        { "linear", 3f, 1f },

        // Ease in and out from (0, 0) to (2, 10): 3s^2 - 2s^3 scaled.
        { "ease", 0.5f, 1.5625f },
        { "ease", 1f, 5f },
        { "ease", 1.5f, 8.4375f },

        // Constant.
        { "constant", -5f, 3f },
        { "constant", 0.4f, 3f },

        // Three keys given out of order; the middle key has slope 2 on both sides.
        { "three", 0.5f, 0.25f },
        { "three", 1f, 1f },
        { "three", 1.5f, 1.75f },
        { "three", 2f, 2f },

        // A step: an infinite out-slope holds the earlier value until the next key.
        { "step", 0.99f, 1f },
        { "step", 1f, 4f },
    };

    private static AnimationCurve Curve(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0, 0, 1, 1),
        "ease" => AnimationCurve.EaseInOut(0, 0, 2, 10),
        "constant" => AnimationCurve.Constant(0, 1, 3),
        "three" => new AnimationCurve(new Keyframe(2, 2, 0, 0), new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2)),
        "step" => new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 4)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates_hermite_segments_between_keys_and_clamps_outside(string curve, float time, float expected)
    {
        Assert.Equal(expected, Curve(curve).Evaluate(time), 1e-5f);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_degenerate_curves_are_flat()
    {
        var curve = AnimationCurve.Linear(0, 0, 2, 2);
        Assert.Equal(1, curve.AddKey(1, 5));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(5f, curve.Evaluate(1));

        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1, 7)).Evaluate(-2));
        Assert.Equal(7f, AnimationCurve.Linear(1, 7, 1, 9).Evaluate(5));
    }
}
