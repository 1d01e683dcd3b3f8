using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;

namespace Tracklayer.Game.Screens;

/// <summary>
/// A gentle loop of motion for hint widgets: the element breathes in size, fades its image, bobs along an offset
/// and spins, each by its own amount (zero turns a motion off). It restarts from rest each time it is shown.
/// </summary>
public sealed class PulseMotion : Component
{
    /// <summary>Seconds per breath, fade and bob.</summary>
    public float period = 1f;

    /// <summary>How much larger the element grows at the top of a breath (0.2 is a fifth).</summary>
    public float scaleAmplitude;

    /// <summary>How much of the image's alpha the fade takes away at its deepest (0..1).</summary>
    public float fadeAmplitude;

    /// <summary>The farthest the element moves from its place, in its parent's units.</summary>
    public Vector2 bob;

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float spinSpeed;

    private LayoutRect? rect;
    private Image? image;
    private Vector2 restPosition;
    private Vector3 restScale;
    private Quaternion restRotation;
    private float restAlpha;
    private float startedAt;

    protected override void OnEnable()
    {
        rect = GetComponent<LayoutRect>();
        image = GetComponent<Image>();
        restPosition = rect?.AnchoredPosition ?? Vector2.Zero;
        restScale = Transform.LocalScale;
        restRotation = Transform.LocalRotation;
        restAlpha = image?.color.A ?? 1f;
        startedAt = Time.Now;
    }

    protected override void OnDisable()
    {
        if (rect is not null)
        {
            rect.AnchoredPosition = restPosition;
        }

        Transform.LocalScale = restScale;
        Transform.LocalRotation = restRotation;
        if (image is not null)
        {
            image.color = image.color with { A = restAlpha };
        }
    }

    protected override void Update()
    {
        var age = Time.Now - startedAt;

        // 0 at rest, 1 at the height of each cycle, smooth at both ends.
        var wave = period > 0f ? 0.5f - (0.5f * MathF.Cos(age / period * 2f * MathF.PI)) : 0f;
        if (scaleAmplitude != 0f)
        {
            Transform.LocalScale = restScale * (1f + (scaleAmplitude * wave));
        }

        if (fadeAmplitude != 0f && image is not null)
        {
            image.color = image.color with { A = restAlpha * (1f - (fadeAmplitude * wave)) };
        }

        if (bob != Vector2.Zero && rect is not null)
        {
            rect.AnchoredPosition = restPosition + (bob * wave);
        }

        if (spinSpeed != 0f)
        {
            Transform.LocalRotation = restRotation * EngineMath.Euler(0f, 0f, EngineMath.WrapDegrees(spinSpeed * age));
        }
    }
}
