using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.UI;

/// <summary>
/// Where a portrait canvas sits in the window. The canvas is never wider than its reference resolution's shape: a
/// window wider than that gets the portrait picture centred with bars at the sides, while a taller one (a long phone)
/// gets the whole window and the canvas grows in height. The viewport always spans the window's full height, and its
/// width is whole pixels.
/// </summary>
public readonly record struct CanvasViewport(Rect PixelRect, float ScaleFactor)
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 CanvasSize => PixelRect.Size / ScaleFactor;

    /// <summary>True when bars show at the sides of the window.</summary>
    public bool IsLetterboxed(int screenWidth) => PixelRect.Width < screenWidth;

    public static CanvasViewport Compute(int screenWidth, int screenHeight, Vector2 referenceResolution)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return new CanvasViewport(new Rect(0, 0, Math.Max(screenWidth, 1), Math.Max(screenHeight, 1)), 1f);
        }

        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return new CanvasViewport(new Rect(0, 0, screenWidth, screenHeight), 1f);
        }

        var widest = screenHeight * referenceResolution.X / referenceResolution.Y;
        var width = screenWidth <= widest ? screenWidth : Math.Max(1f, MathF.Round(widest));
        var x = MathF.Floor((screenWidth - width) * 0.5f);
        return new CanvasViewport(new Rect(x, 0, width, screenHeight), width / referenceResolution.X);
    }
}
