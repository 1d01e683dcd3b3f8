using System.Numerics;

namespace Tracklayer.Engine.Input;

/// <summary>One finger on the screen; positions in pixels from the lower-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
