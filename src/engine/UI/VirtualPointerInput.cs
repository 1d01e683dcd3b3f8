using System.Numerics;
using Tracklayer.Engine.Input;

namespace Tracklayer.Engine.UI;

/// <summary>What the virtual pointer reads: which direction keys are held, the stick (-1..1 each way) and whether the real pointer is held.</summary>
public readonly record struct VirtualPointerInput(bool Left, bool Right, bool Up, bool Down, Vector2 Stick, bool PointerHeld)
{
    /// <summary>The pushed direction: keys at full length (diagonals too), plus the stick, at most length 1.</summary>
    public Vector2 Direction
    {
        get
        {
            var keys = new Vector2((Right ? 1f : 0f) - (Left ? 1f : 0f), (Up ? 1f : 0f) - (Down ? 1f : 0f));
            if (keys != Vector2.Zero)
            {
                keys = Vector2.Normalize(keys);
            }

            var total = keys + Stick;
            var length = total.Length();
            return length > 1f ? total / length : total;
        }
    }

    /// <summary>The arrow keys, WASD and the left stick as the host has reported them for this frame.</summary>
    public static VirtualPointerInput From(InputState input, bool pointerHeld) => new(
        input.GetKey(Key.Left) || input.GetKey(Key.A),
        input.GetKey(Key.Right) || input.GetKey(Key.D),
        input.GetKey(Key.Up) || input.GetKey(Key.W),
        input.GetKey(Key.Down) || input.GetKey(Key.S),
        input.GamepadLeftStick,
        pointerHeld);
}
