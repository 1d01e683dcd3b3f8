using System.Numerics;
using Tracklayer.Engine.Input;

namespace Tracklayer.Desktop.Replay;

/// <summary>
/// A <see cref="RecordedFrame"/> as a value, the keys and buttons as bit sets: a recording kept in memory holds one per
/// change of input, in blocks, so keeping a frame allocates nothing and comparing two is cheap.
/// </summary>
internal readonly record struct PackedFrame(
    float Dt,
    int Width,
    int Height,
    Vector2 Pointer,
    byte PointerFlags,
    ulong KeysHeld,
    ulong KeysDown,
    ulong KeysUp,
    bool PadConnected,
    Vector2 Stick,
    byte ButtonsHeld,
    byte ButtonsDown)
{
    private const byte Held = 1;
    private const byte WentDown = 2;
    private const byte WentUp = 4;

    static PackedFrame()
    {
        // Every key must have a bit, and every button.
        if (RecordedFrame.Keys.Length > 64 || RecordedFrame.Buttons.Length > 8)
        {
            throw new InvalidOperationException("More keys or buttons than a packed frame has bits for.");
        }
    }

    public static PackedFrame Pack(RecordedFrame frame) => new(
        frame.Dt,
        frame.Width,
        frame.Height,
        frame.Pointer,
        (byte)((frame.Held ? Held : 0) | (frame.WentDown ? WentDown : 0) | (frame.WentUp ? WentUp : 0)),
        Bits(frame.KeysHeld),
        Bits(frame.KeysDown),
        Bits(frame.KeysUp),
        frame.PadConnected,
        frame.Stick,
        (byte)Bits(frame.ButtonsHeld),
        (byte)Bits(frame.ButtonsDown));

    /// <summary>Writes this frame into <paramref name="frame"/>, whose lists are reused.</summary>
    public void Unpack(RecordedFrame frame)
    {
        frame.Dt = Dt;
        frame.Width = Width;
        frame.Height = Height;
        frame.Pointer = Pointer;
        frame.Held = (PointerFlags & Held) != 0;
        frame.WentDown = (PointerFlags & WentDown) != 0;
        frame.WentUp = (PointerFlags & WentUp) != 0;
        Names(KeysHeld, frame.KeysHeld);
        Names(KeysDown, frame.KeysDown);
        Names(KeysUp, frame.KeysUp);
        frame.PadConnected = PadConnected;
        frame.Stick = Stick;
        Names(ButtonsHeld, frame.ButtonsHeld);
        Names(ButtonsDown, frame.ButtonsDown);
    }

    private static ulong Bits(List<Key> keys)
    {
        var bits = 0UL;
        foreach (var key in keys)
        {
            bits |= 1UL << (int)key;
        }

        return bits;
    }

    private static ulong Bits(List<GamepadButton> buttons)
    {
        var bits = 0UL;
        foreach (var button in buttons)
        {
            bits |= 1UL << (int)button;
        }

        return bits;
    }

    private static void Names(ulong bits, List<Key> into)
    {
        into.Clear();
        for (var i = 0; bits != 0; i++, bits >>= 1)
        {
            if ((bits & 1) != 0)
            {
                into.Add((Key)i);
            }
        }
    }

    private static void Names(byte bits, List<GamepadButton> into)
    {
        into.Clear();
        for (var i = 0; bits != 0; i++, bits >>= 1)
        {
            if ((bits & 1) != 0)
            {
                into.Add((GamepadButton)i);
            }
        }
    }
}
