using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>A region of a texture drawn as a picture; <see cref="Rect"/> is in texture pixels from the bottom-left.</summary>
public sealed class Sprite(Texture2D texture, Rect rect, Vector2 pivot, string name = "")
{
    public Texture2D Texture { get; } = texture;

    public Rect Rect { get; } = rect;

    /// <summary>Normalised pivot (0..1 across the rectangle).</summary>
    public Vector2 Pivot { get; } = pivot;

    public string Name { get; } = name;

    /// <summary>A sprite covering the whole texture with a centred pivot.</summary>
    public static Sprite Whole(Texture2D texture, string name = "") =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name == "" ? texture.Name : name);

    public override string ToString() => Name;
}
