using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.Resources;

namespace Tracklayer.Game.Screens;

/// <summary>
/// The screens' pictures, loaded once from the resources folder (assets/Resources/UI). A missing picture is reported
/// in the engine log and its widget draws as a plain colour, so a damaged install still shows usable screens.
/// </summary>
public sealed class UiArt
{
    public const string Folder = "UI/";

    private static readonly string[] Names =
    [
        nameof(BarTrack), nameof(BarFill), nameof(MeterArc), nameof(Needle), nameof(RoundButton), nameof(LoopIcon), nameof(CorkscrewIcon),
        nameof(RadialDisc), nameof(Hand), nameof(TapRing), nameof(PhotoFrame), nameof(NextButton), nameof(Rays),
    ];

    private UiArt(GameEngine engine)
    {
        var store = ResourceStore.Of(engine);
        Sprite? Load(string name)
        {
            var sprite = store.Load<Sprite>(Folder + name);
            if (sprite is null)
            {
                engine.Log.Warning($"Screen picture \"{Folder + name}\" is missing from {store.Root}; its widget draws as a plain colour.");
            }

            return sprite;
        }

        BarTrack = Load(nameof(BarTrack));
        BarFill = Load(nameof(BarFill));
        MeterArc = Load(nameof(MeterArc));
        Needle = Load(nameof(Needle));
        RoundButton = Load(nameof(RoundButton));
        LoopIcon = Load(nameof(LoopIcon));
        CorkscrewIcon = Load(nameof(CorkscrewIcon));
        RadialDisc = Load(nameof(RadialDisc));
        Hand = Load(nameof(Hand));
        TapRing = Load(nameof(TapRing));
        PhotoFrame = Load(nameof(PhotoFrame));
        NextButton = Load(nameof(NextButton));
        SmallButton = Load(nameof(SmallButton));
        Rays = Load(nameof(Rays));
        SamplePhotos = [];
        for (var i = 1; store.Load<Sprite>(SamplePhotoKey(i)) is { } photo; i++)
        {
            SamplePhotos.Add(photo);
        }
    }

    public Sprite? BarTrack { get; }

    public Sprite? BarFill { get; }

    /// <summary>The half-ring scale of the mood meter, its hub at the bottom centre.</summary>
    public Sprite? MeterArc { get; }

    /// <summary>The needle, pointing up from its hub.</summary>
    public Sprite? Needle { get; }

    public Sprite? RoundButton { get; }

    public Sprite? LoopIcon { get; }

    public Sprite? CorkscrewIcon { get; }

    /// <summary>The disc of the cool-down overlay, the size of the round button's face.</summary>
    public Sprite? RadialDisc { get; }

    /// <summary>A pointing hand, finger up.</summary>
    public Sprite? Hand { get; }

    public Sprite? TapRing { get; }

    /// <summary>The white souvenir-print card the level's photo sits in.</summary>
    public Sprite? PhotoFrame { get; }

    public Sprite? NextButton { get; }

    /// <summary>A white pill for the level-complete screen's lesser buttons, tinted by the button's colour.</summary>
    public Sprite? SmallButton { get; }

    /// <summary>A burst of soft rays behind the photo.</summary>
    public Sprite? Rays { get; }

    /// <summary>The stock ride photos (UI/Photos/Ride1, Ride2, ...), for levels that bring none of their own.</summary>
    public List<Sprite> SamplePhotos { get; }

    /// <summary>The engine's screen pictures, loaded on first use.</summary>
    public static UiArt Of(GameEngine engine) => engine.GetService(static e => new UiArt(e));

    /// <summary>
    /// Starts decoding the pictures on worker threads, so that <see cref="Of"/> later finds them decoded: the game scene
    /// is built seconds after start-up, and the pictures need nothing of it.
    /// </summary>
    public static void Prefetch(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var store = ResourceStore.Of(engine);
        foreach (var name in Names)
        {
            store.Prefetch<Sprite>(Folder + name);
        }

        var i = 1;
        while (store.Prefetch<Sprite>(SamplePhotoKey(i)))
        {
            i++;
        }
    }

    private static string SamplePhotoKey(int i) => $"{Folder}Photos/Ride{i}";
}
