using Tracklayer.Engine.Core;

namespace Tracklayer.Game.Screens;

/// <summary>Brings the three screens to life when the game scene is created, onboarding first, then the HUD, then the level-complete screen.</summary>
public sealed class UIManager : Component
{
    public OBViewController OBController = null!;

    public GameViewController GVController = null!;

    public EndViewController EVController = null!;

    public void Init()
    {
        OBController.Init();
        GVController.Init();
        EVController.Init();
    }
}
