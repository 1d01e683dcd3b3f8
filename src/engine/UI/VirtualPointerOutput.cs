using System.Numerics;

namespace Tracklayer.Engine.UI;

/// <summary>What the virtual pointer reports: when <see cref="Active"/>, the primary pointer is at <see cref="Position"/>, held or not.</summary>
public readonly record struct VirtualPointerOutput(bool Active, Vector2 Position, bool Held);
