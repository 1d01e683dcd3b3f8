using Tracklayer.Engine.Core;

namespace Tracklayer.Desktop.Replay;

/// <summary>What a host does with recorded input around each step: play it back instead of live input, record it, or neither.</summary>
internal sealed class InputTape(InputPlayer? player, InputRecorder? recorder)
{
    public static readonly InputTape None = new(null, null);

    /// <summary>True when recorded input stands in for live input (and for the built-in player).</summary>
    public bool Replaying => player is not null;

    /// <summary>Reports the next recorded frame; false once the recording has ended. Only while <see cref="Replaying"/>.</summary>
    public bool TryFeed(GameEngine engine, out float dt)
    {
        if (player is null)
        {
            throw new InvalidOperationException("Nothing is being replayed.");
        }

        return player.TryFeed(engine, out dt);
    }

    /// <summary>Where a replayed recording of one level starts; null when replaying a whole run, or not replaying.</summary>
    public LevelStart? Level => player?.Level;

    /// <summary>True while replaying with no frame left after the one just fed: the run's last frame.</summary>
    public bool AtEnd => player is not null && !player.HasMore;

    /// <summary>Notes the frame just stepped, when recording.</summary>
    public void AfterStep(GameEngine engine, float dt) => recorder?.Capture(engine, dt);
}
