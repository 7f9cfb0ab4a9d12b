using System.Numerics;

namespace Korvale.Engine.Input;

/// <summary>A finger on the screen this frame; positions in window pixels, origin top-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
