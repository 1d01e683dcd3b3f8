using System.Collections;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;
using Tracklayer.Engine.Sequences;

namespace VelkLibrary;

/// <summary>
/// Loads the game scene in the background as soon as the loader scene starts and holds it back for at least
/// <see cref="waitTime"/> seconds, so the splash stays on screen that long however fast the load is.
/// </summary>
public sealed class GameLoader : Component
{
    public string sceneName = "Game";

    public float waitTime = 3f;

    public ConfigurableEvent onLoaded = new();

    protected override void Start() => StartSequence(Load());

    private IEnumerator Load()
    {
        var operation = Engine.Scenes.LoadSceneAsync(sceneName);

        // An unknown scene has already been reported by the scene loading; the loader just stays on screen.
        if (!Engine.Scenes.IsRegistered(sceneName))
        {
            yield break;
        }

        operation.AllowActivation = false;
        yield return new WaitSeconds(waitTime);
        operation.AllowActivation = true;

        // Raised now, even while a slow load still keeps the new scene from replacing this one.
        onLoaded.Invoke();
    }
}
