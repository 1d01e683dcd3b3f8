using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.Ride.Art;

/// <summary>
/// The materials of the coaster rig, shared by every part that wears them: light glossy metal for the running rails,
/// the level's accent colour for the sleepers and the cart trim, and the riders' skin and shirts. A level recolours
/// its train by changing <see cref="Accent"/>'s colour.
/// </summary>
public sealed class CoasterLook
{
    public static readonly Color DefaultAccent = new(0.93f, 0.27f, 0.35f);

    /// <summary>The layer of the laid rail and its supports: a view can show the track alone (the ride card's side view).</summary>
    public const int RailLayer = 8;

    public CoasterLook(Color? accent = null)
    {
        Accent = Material.Lit(accent ?? DefaultAccent, "Accent");
        Accent.Smoothness = 0.35f;
    }

    /// <summary>Sleepers, cart trim and the supports' hinges.</summary>
    public Material Accent { get; }

    /// <summary>The running rails: light, glossy metal.</summary>
    public Material RailMetal { get; } = new("RailMetal") { Color = new Color(0.86f, 0.88f, 0.92f), Smoothness = 0.9f };

    /// <summary>The support columns: a paler, matte metal.</summary>
    public Material Column { get; } = new("Column") { Color = new Color(0.78f, 0.8f, 0.84f), Smoothness = 0.25f };

    /// <summary>The carts: vertex-coloured meshes under white lacquer.</summary>
    public Material CartPaint { get; } = new("CartPaint") { Color = Color.White, Smoothness = 0.55f };

    /// <summary>Heads and hands: vertex-coloured skin, eyes and hair.</summary>
    public Material Skin { get; } = new("Skin") { Color = Color.White, Smoothness = 0.1f };

    /// <summary>The riders' shirt colours, one drawn per rider.</summary>
    public List<Material> Shirts { get; } =
    [
        Material.Lit(new Color(0.98f, 0.55f, 0.12f), "ShirtOrange"),
        Material.Lit(new Color(0.2f, 0.55f, 0.95f), "ShirtBlue"),
        Material.Lit(new Color(0.99f, 0.85f, 0.2f), "ShirtYellow"),
        Material.Lit(new Color(0.62f, 0.36f, 0.9f), "ShirtPurple"),
        Material.Lit(new Color(0.2f, 0.78f, 0.62f), "ShirtTeal"),
    ];
}
