using System.Numerics;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour (times the vertex colours, times the texture), how it is shaded, and for skies their
/// gradient. Materials are plain data that renderers read every frame, so a change shows at once; renderers share a
/// material unless given their own copy (see <see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material
{
    private static int nextId;

    public Material(string name = "Material", ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A copy of <paramref name="source"/>: same values, its own identity.</summary>
    public Material(Material source)
        : this(source.Name, source.Shader)
    {
        Color = source.Color;
        MainTexture = source.MainTexture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        Smoothness = source.Smoothness;
        Transparent = source.Transparent;
        SkyTopColor = source.SkyTopColor;
        SkyHorizonColor = source.SkyHorizonColor;
        SkyBottomColor = source.SkyBottomColor;
        SkyHorizonSharpness = source.SkyHorizonSharpness;
    }

    public string Name { get; set; }

    /// <summary>A number no other material of this process has; renderers sort and batch by it.</summary>
    public int Id { get; }

    public ShaderKind Shader { get; set; }

    /// <summary>The base colour; an alpha below 1 draws the surface see-through.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>0 is matte; towards 1 the sun leaves a tighter, brighter highlight (metal, lacquer).</summary>
    public float Smoothness { get; set; }

    /// <summary>Blend with what is behind even at full alpha (textures with holes, glass).</summary>
    public bool Transparent { get; set; }

    /// <summary>Drawn after the solid surfaces, blended with what lies behind.</summary>
    public bool IsTransparent => Transparent || Color.A < 0.999f;

    public Color SkyTopColor { get; set; } = new(0.36f, 0.62f, 0.93f);

    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.89f, 0.98f);

    public Color SkyBottomColor { get; set; } = new(0.62f, 0.72f, 0.78f);

    /// <summary>How quickly the sky leaves the horizon colour for the top and bottom colours: 0 blends evenly over the whole height, higher values narrow the horizon band.</summary>
    public float SkyHorizonSharpness { get; set; } = 1f;

    /// <summary>A lit material of one colour.</summary>
    public static Material Lit(Color color, string name = "Lit") => new(name) { Color = color };

    /// <summary>An unlit material of one colour.</summary>
    public static Material Unlit(Color color, string name = "Unlit") => new(name, ShaderKind.Unlit) { Color = color };

    /// <summary>A sky gradient material.</summary>
    public static Material Sky(Color top, Color horizon, Color bottom, string name = "Sky") =>
        new(name, ShaderKind.Sky) { SkyTopColor = top, SkyHorizonColor = horizon, SkyBottomColor = bottom };

    public Material Clone() => new(this);

    public override string ToString() => Name;
}
