using System.Numerics;

namespace Quorve.Platform;

/// <summary>The pointer's position on the canvas and, while dragging, its movement since the last event.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);
