using Raylib_cs;
using Tracklayer.Engine.Input;

namespace Tracklayer.Desktop;

/// <summary>
/// Turns raylib's keyboard into engine key reports. Presses come from raylib's queue rather than from polling, so a
/// key tapped and let go between two frames still reaches the game as a press and a release.
/// </summary>
internal static class KeyboardFeed
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public static void Report(InputState input, IEnumerable<KeyboardKey> pressedSinceLastFrame, Func<KeyboardKey, bool> isDown)
    {
        foreach (var key in pressedSinceLastFrame)
        {
            if (KeyMap.ToEngine(key) is var mapped && mapped != Key.None)
            {
                input.SetKey(mapped, true);
            }
        }

        // Two raylib keys can share an engine key (both Enters); it is held while either is.
        Span<bool> held = stackalloc bool[KeyCount];
        foreach (var key in KeyMap.Mapped)
        {
            if (isDown(key))
            {
                held[(int)KeyMap.ToEngine(key)] = true;
            }
        }

        for (var i = 1; i < held.Length; i++)
        {
            input.SetKey((Key)i, held[i]);
        }
    }
}
