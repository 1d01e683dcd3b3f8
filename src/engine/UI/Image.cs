using System.Numerics;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Engine.UI;

/// <summary>
/// A picture (a sprite, else a whole texture, else a plain colour) stretched over the element's rectangle, optionally
/// only partly filled: a bar from one edge, or a sweep about the centre. Ray-casts use the whole rectangle, whatever
/// the fill.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    /// <summary>Drawn whole when there is no sprite.</summary>
    public Texture2D? texture;

    public ImageType type = ImageType.Simple;

    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value, by fill method.</summary>
    public int fillOrigin;

    /// <summary>The direction of a radial sweep, as seen on the screen.</summary>
    public bool fillClockwise = true;

    private float fillAmountValue = 1f;

    /// <summary>How much of a filled image shows, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The texture drawn: the sprite's, else <see cref="texture"/>, else none (a plain colour).</summary>
    public Texture2D? MainTexture => sprite?.Texture ?? texture;

    /// <summary>The part of the texture drawn, in 0..1 from the texture's lower-left corner.</summary>
    public Rect UvRect
    {
        get
        {
            if (sprite is { } s)
            {
                var w = (float)s.Texture.Width;
                var h = (float)s.Texture.Height;
                return new Rect(s.Rect.X / w, s.Rect.Y / h, s.Rect.Width / w, s.Rect.Height / h);
            }

            return new Rect(0f, 0f, 1f, 1f);
        }
    }

    /// <summary>
    /// The visible shape as a fan of triangles about its first point, in the element's local units, with texture
    /// coordinates in 0..1 from the texture's lower-left corner. Returns the number of points written (0 when nothing
    /// shows); spans of <see cref="ImageShape.MaxPoints"/> always suffice.
    /// </summary>
    public int GetShape(Span<Vector2> points, Span<Vector2> uvs)
    {
        var r = LayoutRect.Rect;
        return type == ImageType.Filled
            ? ImageShape.Filled(r, UvRect, fillMethod, fillOrigin, fillClockwise, fillAmountValue, points, uvs)
            : ImageShape.Whole(r, UvRect, points, uvs);
    }
}
