using System.Numerics;

namespace Engine;

/// <summary>One finger in one frame. Positions are screen pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);
