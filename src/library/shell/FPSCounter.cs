using System.Globalization;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>
/// Shows the frame rate averaged over the last <see cref="sampleCount"/> frames, coloured by this frame's rate. Until
/// the buffer has filled, the empty slots count as zero-length frames, so the first readings run high.
/// </summary>
public sealed class FPSCounter : Component
{
    private const string Prefix = "FPS: ";

    public Text? label;

    public int sampleCount = 60;

    private float[] lastFpsFloats = [];
    private int index;

    // The figure last written to the label and the text it became: at a steady frame rate the average repeats, and
    // formatting it again every frame was a share of a headless step.
    private float shownAverage = float.NaN;
    private string? shownText;

    /// <summary>The frame times of the last frames, in seconds.</summary>
    internal ReadOnlySpan<float> Samples => lastFpsFloats;

    protected override void Awake()
    {
        lastFpsFloats = new float[Math.Max(1, sampleCount)];
        label = GetComponent<Text>() ?? AddComponent<Text>();
    }

    protected override void Update()
    {
        var frameTime = Time.DeltaTime;
        var current = 1f / frameTime;
        label!.color = current >= 60f ? Color.Green : current > 30f ? Color.Yellow : Color.Red;
        ShowAverage(GetAverageFps(frameTime));
    }

    private float GetAverageFps(float frameTime)
    {
        lastFpsFloats[index] = frameTime;
        index++;
        if (index == lastFpsFloats.Length)
        {
            index = 0;
        }

        var sum = 0f;
        for (var i = 0; i < lastFpsFloats.Length; i++)
        {
            sum += lastFpsFloats[i];
        }

        return 1f / (sum / lastFpsFloats.Length);
    }

    private void ShowAverage(float average)
    {
        if (average == shownAverage && ReferenceEquals(label!.text, shownText))
        {
            return;
        }

        // Built on the stack and turned into a string only when the shown figure changes: no garbage per frame.
        Span<char> buffer = stackalloc char[48];
        Prefix.AsSpan().CopyTo(buffer);
        if (!average.TryFormat(buffer[Prefix.Length..], out var written, "#", CultureInfo.InvariantCulture))
        {
            label!.text = Prefix + average.ToString("#", CultureInfo.InvariantCulture);
            return;
        }

        var shown = buffer[..(Prefix.Length + written)];
        if (!shown.SequenceEqual(label!.text))
        {
            label.text = shown.ToString();
        }

        shownAverage = average;
        shownText = label.text;
    }
}
