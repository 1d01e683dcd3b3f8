using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>
/// A stop-the-needle dial: while running, the needle swings between the two ends, each change of the band under it is
/// reported with the band's multiplier, and stopping returns the multiplier of the last band found.
/// </summary>
public sealed class TimingMiniGame : Component
{
    /// <summary>The bands, outermost (smallest weight) first: the first band that holds the needle wins.</summary>
    public SectionData[] sections = [];

    /// <summary>The needle's rectangle; it turns about its pivot.</summary>
    public LayoutRect? needle;

    /// <summary>Degrees from one end of the swing to the other.</summary>
    public float rotationAngle;

    /// <summary>Eases the swing: maps the phase 0..1 to the needle position 0..1.</summary>
    public AnimationCurve moveSpeed = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public FloatAction OnValueChanged = new();

    public bool run;

    public float correctAngle;

    /// <summary>The multiplier of the band the needle was last found in; -1 before any. Kept from one game to the next.</summary>
    public float currentMult = -1f;

    [ContextMenu("StartGame")]
    public void StartGame() => run = true;

    public float StopGame()
    {
        run = false;
        return currentMult;
    }

    protected override void Start() => correctAngle = rotationAngle * 0.5f;

    protected override void Update()
    {
        if (!run)
        {
            return;
        }

        // The swing follows the game's running time, not the moment the game was started.
        var phase = PingPong(Time.Now);
        var angle = -correctAngle + (2f * correctAngle * EngineMath.Clamp01(moveSpeed.Evaluate(phase)));
        var pose = needle!.Transform;
        pose.LocalEulerAngles = pose.LocalEulerAngles with { Z = angle };
        ReportBand(angle);
    }

    /// <summary>Finds the band that holds <paramref name="angle"/> and reports it if it changed; an angle in no band changes nothing.</summary>
    internal void ReportBand(float angle)
    {
        for (var i = 0; i < sections.Length; i++)
        {
            var boundary = correctAngle * (1f - sections[i].weight);
            if (angle > boundary || angle < -boundary)
            {
                var multiplier = sections[i].multiplier;
                if (multiplier != currentMult)
                {
                    OnValueChanged.Invoke(multiplier);
                    currentMult = multiplier;
                }

                return;
            }
        }
    }

    /// <summary>Rises from 0 to 1 over one second, falls back over the next.</summary>
    internal static float PingPong(float time)
    {
        var t = time % 2f;
        if (t < 0f)
        {
            t += 2f;
        }

        return t <= 1f ? t : 2f - t;
    }
}
