using Tracklayer.Engine.Core;
using Tracklayer.Game.Screens;

namespace Tracklayer.Game.Scenes;

/// <summary>
/// Starts the work the game scene will need (decoding its pictures, generating its level, on worker threads) once the
/// loader's first frame is on screen: started earlier, that work would only compete with the first frame. The loader
/// shows for seconds, which is time enough. Runs once, then switches itself off.
/// </summary>
public sealed class Preloader : Component
{
    public GameContent? content;

    private int updates;

    protected override void Update()
    {
        // The first frame is drawn after the first update; the second update comes once it is on screen.
        if (++updates < 2)
        {
            return;
        }

        UiArt.Prefetch(Engine);
        SceneWarmUp.Start(Engine);
        content?.Preload?.Invoke(Engine);
        Enabled = false;
    }
}
