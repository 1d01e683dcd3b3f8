using System.Numerics;
using System.Runtime.InteropServices;
using Tracklayer.Engine.Input;

namespace Tracklayer.Desktop;

/// <summary>
/// Raylib reports only where fingers are now; the engine wants each touch's phase. Compares with the last frame: a new
/// finger began, a known one moved or stayed, and a finger that is gone ends once, where it was last seen.
/// </summary>
internal sealed class TouchTracker
{
    private Dictionary<int, Vector2> previous = [];
    private Dictionary<int, Vector2> current = [];
    private readonly List<Touch> touches = [];

    /// <summary>Takes this frame's fingers in raylib's window coordinates (y down) and gives the engine's touches (y up).</summary>
    public ReadOnlySpan<Touch> Update(ReadOnlySpan<(int Id, Vector2 Position)> fingers, int screenHeight)
    {
        touches.Clear();
        current.Clear();
        foreach (var (id, raylibPosition) in fingers)
        {
            var position = ScreenPoint.FromRaylib(raylibPosition, screenHeight);
            current[id] = position;
            var phase = !previous.TryGetValue(id, out var before) ? TouchPhase.Began
                : before == position ? TouchPhase.Stationary
                : TouchPhase.Moved;
            touches.Add(new Touch(id, position, phase));
        }

        foreach (var (id, position) in previous)
        {
            if (!current.ContainsKey(id))
            {
                touches.Add(new Touch(id, position, TouchPhase.Ended));
            }
        }

        (previous, current) = (current, previous);
        return CollectionsMarshal.AsSpan(touches);
    }
}

/// <summary>Raylib counts window pixels from the top-left corner; the engine counts from the bottom-left.</summary>
internal static class ScreenPoint
{
    public static Vector2 FromRaylib(Vector2 point, int screenHeight) => new(point.X, screenHeight - point.Y);
}
