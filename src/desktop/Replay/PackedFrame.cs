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
    UInt128 KeysHeld,
    UInt128 KeysDown,
    UInt128 KeysUp,
    bool PadConnected,
    Vector2 Stick,
    uint ButtonsHeld,
    uint ButtonsDown)
{
    private const byte Held = 1;
    private const byte WentDown = 2;
    private const byte WentUp = 4;

    static PackedFrame()
    {
        // Every key must have a bit, and every button.
        if (RecordedFrame.Keys.Length > 128 || RecordedFrame.Buttons.Length > 32)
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
        Bits(frame.ButtonsHeld),
        Bits(frame.ButtonsDown));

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

    private static UInt128 Bits(List<Key> keys)
    {
        var bits = UInt128.Zero;
        foreach (var key in keys)
        {
            bits |= UInt128.One << (int)key;
        }

        return bits;
    }

    private static uint Bits(List<GamepadButton> buttons)
    {
        var bits = 0U;
        foreach (var button in buttons)
        {
            bits |= 1U << (int)button;
        }

        return bits;
    }

    private static void Names(UInt128 bits, List<Key> into)
    {
        into.Clear();
        for (var i = 0; bits != UInt128.Zero; i++, bits >>= 1)
        {
            if ((bits & UInt128.One) != UInt128.Zero)
            {
                into.Add((Key)i);
            }
        }
    }

    private static void Names(uint bits, List<GamepadButton> into)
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
