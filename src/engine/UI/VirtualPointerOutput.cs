using System.Numerics;

namespace Tracklayer.Engine.UI;

/// <summary>What the virtual pointer reports: when <see cref="active"/>, the primary pointer is at <see cref="position"/>, held or not.</summary>
public readonly record struct VirtualPointerOutput(bool active, Vector2 position, bool held);
