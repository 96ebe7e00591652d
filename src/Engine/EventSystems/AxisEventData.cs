/*
 * Carries one navigation step to IMoveHandler components, with DirectionOf reducing a raw vector
 * to a direction; ExecuteEvents.MoveHandler throws on any other event data.
 */
using System.Numerics;

namespace Engine.EventSystems;

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation step: the raw axis values and the direction they point in most.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;

    /// <summary>
    /// With the default dead zone, (0.5, 0.5) has squared length 0.5, not below 0.36, and its axes
    /// tie, so vertical wins: Up.
    /// </summary>
    public static MoveDirection DirectionOf(Vector2 move, float deadZone = 0.6f)
    {
        if (move.LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(move.X) > MathF.Abs(move.Y)) return move.X > 0 ? MoveDirection.Right : MoveDirection.Left;
        return move.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }
}

public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
