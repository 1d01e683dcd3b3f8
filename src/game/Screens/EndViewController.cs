using System.Globalization;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Flow;

namespace Tracklayer.Game.Screens;

/// <summary>
/// Prepares the level-complete screen when the level starts (ride number and a photo picked at random), shows it when
/// the level is complete, and asks for the next level on every click of Next.
/// </summary>
public sealed class EndViewController : Component
{
    public EndView view = null!;

    /// <summary>One group per level, in the order of the level list.</summary>
    public List<PhotoGroup> photos = [];

    public void Init()
    {
        view.NextBtn.OnClick.AddListener(OnNextClicked);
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

    private void OnLevelComplete(GameEvents.LevelComplete evnt) => view.Show();
}
