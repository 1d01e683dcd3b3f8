using Raylib_cs;
using Tracklayer.Engine.Input;

namespace Tracklayer.Desktop;

/// <summary>Raylib's keys as the engine names them; keys the game has no name for map to <see cref="Key.None"/>.</summary>
internal static class KeyMap
{
    /// <summary>Every raylib key that has an engine name, for polling which are still held.</summary>
    public static readonly KeyboardKey[] Mapped =
        [.. Enum.GetValues<KeyboardKey>().Where(k => ToEngine(k) != Key.None)];

    public static Key ToEngine(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.Digit0 + (key - KeyboardKey.Kp0),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (key - KeyboardKey.F1),
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.LeftShift => Key.LeftShift,
        KeyboardKey.RightShift => Key.RightShift,
        KeyboardKey.LeftControl => Key.LeftControl,
        KeyboardKey.RightControl => Key.RightControl,
        _ => Key.None,
    };
}
