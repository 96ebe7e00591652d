using System.Numerics;
using Engine;
using Engine.EventSystems;

namespace GameModule.InputSystem;

/// <summary>Polls the engine's touches, buttons and axes for the input manager and tests pointers against the UI.</summary>
public static class InputEvent
{
    public const int MOUSE_LEFTDOWN = -1;

    // room for the hits of a press over stacked UI, so the first such press grows no list
    private static readonly List<RaycastResult> s_CacheRaycastList = new(8);
    private static PointerEventData? s_CacheEventData;

    /// <summary>On phones the touch at the index is tested; elsewhere the mouse pointer (the index is ignored).</summary>
    public static bool IsOverUI(int index)
    {
        if (!Application.IsMobilePlatform) return IsPointerOverUI(new Vector2(Input.MousePosition.X, Input.MousePosition.Y));
        if (index < 0 || index >= Input.TouchCount) return false;
        return IsPointerOverUI(Input.GetTouch(index).Position);
    }

    /// <summary>Casts against every UI raycaster at the screen position.</summary>
    public static bool IsPointerOverUI(Vector2 position)
    {
        var system = EventSystem.Current;
        if (system == null) return false;
        var data = EventDataOf(system);
        data.Position = position;
        data.PressPosition = position;
        s_CacheRaycastList.Clear();
        system.RaycastAll(data, s_CacheRaycastList);
        return s_CacheRaycastList.Count > 0;
    }

    /// <summary>
    /// Makes the pointer state the UI test casts with for the event system now current, once a system: the input
    /// manager asks each frame, so the state is made in the frame a scene brings its system, not in a click's.
    /// </summary>
    public static void FollowEventSystem()
    {
        if (EventSystem.Current is { } system) EventDataOf(system);
    }

    private static PointerEventData EventDataOf(EventSystem system)
    {
        if (s_CacheEventData == null || s_CacheEventData.EventSystem != system) s_CacheEventData = new PointerEventData(system);
        return s_CacheEventData;
    }

    public static void ForEachClickDownEvent(InputManager manager, Action<InputManager, int, Vector3> handler)
    {
        if (Application.IsMobilePlatform)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var touch = Input.GetTouch(i);
                if (touch.Phase == TouchPhase.Began) handler(manager, i, new Vector3(touch.Position, 0f));
            }
        }
        else if (Input.GetMouseButtonDown(0))
        {
            handler(manager, MOUSE_LEFTDOWN, MousePosition);
        }
    }

    public static void ForEachClickUpEvent(InputManager manager, Action<InputManager, int, Vector3> handler)
    {
        if (Application.IsMobilePlatform)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var touch = Input.GetTouch(i);
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) handler(manager, i, new Vector3(touch.Position, 0f));
            }
        }
        else if (Input.GetMouseButtonUp(0))
        {
            handler(manager, MOUSE_LEFTDOWN, MousePosition);
        }
    }

    public static void WhenKeyBoardMoveEvent(InputManager manager, Action<InputManager, float, float> handler) =>
        handler(manager, Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));

    private static Vector3 MousePosition => new(Input.MousePosition.X, Input.MousePosition.Y, 0f);
}
