using System.Globalization;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Screens;

/// <summary>
/// Prepares the level-complete screen when the level starts (ride number and a photo picked at random), shows it when
/// the level is complete, asks for the next level on every click of Next, and for the ride again on Watch again.
/// </summary>
public sealed class EndViewController : Component
{
    public EndView view = null!;

    /// <summary>One group per level, in the order of the level list.</summary>
    public List<PhotoGroup> photos = [];

    public void Init()
    {
        view.NextBtn.OnClick.AddListener(OnNextClicked);
        if (view.watchAgainBtn is { } watch)
        {
            watch.OnClick.AddListener(OnWatchAgainClicked);
            WatchAgain.Of(Engine).WatchingChanged += OnWatchingChanged;
        }

        this.Listen<GameEvents.LevelStart>(OnLevelStart);
        this.Listen<GameEvents.LevelComplete>(OnLevelComplete);
    }

    public void OnLevelStart(GameEvents.LevelStart evnt)
    {
        view.StageTxt.text = "Ride " + (evnt.levelIndex + 1).ToString("00", CultureInfo.InvariantCulture);

        // A level without pictures is a data fault: the photo keeps whatever the scene put there.
        if (evnt.levelIndex < 0 || evnt.levelIndex >= photos.Count || photos[evnt.levelIndex].sprite is not { Count: > 0 } group)
        {
            return;
        }

        view.PhotoImg.sprite = group[Random.Range(0, group.Count)];
    }

    private void OnNextClicked() => GameEvents.Publish(new GameEvents.NextLevel());

    private void OnWatchAgainClicked() => WatchAgain.Of(Engine).Request();

    // The screen steps aside while the ride shows again, so the key or click that ends the showing presses nothing here.
    private void OnWatchingChanged(bool watching) => view.bg.SetActive(!watching);

    protected override void OnDestroy()
    {
        if (view.watchAgainBtn is not null)
        {
            WatchAgain.Of(Engine).WatchingChanged -= OnWatchingChanged;
        }
    }

    private void OnLevelComplete(GameEvents.LevelComplete evnt) => view.Show();
}
