using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Coordinate conversions through the UI camera and small widget operations for the scripts.</summary>
public static class UITools
{
    /// <summary>Every graphic in <paramref name="go"/> and below, inactive ones too, takes part in hit tests or not.</summary>
    public static void EnableRaycastTarget(GameObject go, bool enable)
    {
        foreach (var graphic in go.GetComponentsInChildren<Graphic>(includeInactive: true)) graphic.RaycastTarget = enable;
    }

    public static Vector2 ScreenToWorldPoint(Vector3 position)
    {
        var world = UIBaseManager.Instance.uiCamera.ScreenToWorldPoint(position);
        return new Vector2(world.X, world.Y);
    }

    public static Vector2 WorldToScreenPoint(Vector3 position)
    {
        var screen = UIBaseManager.Instance.uiCamera.WorldToScreenPoint(position);
        return new Vector2(screen.X, screen.Y);
    }

    public static Vector2 ScreenToLocalPoint(Transform transform, Vector3 position)
    {
        var world = ScreenToWorldPoint(position);
        var local = transform.InverseTransformPoint(new Vector3(world, 0f));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>The rectangle as a fraction of the screen: (x, y, width, height) of its corners' screen points.</summary>
    public static Vector4 RectTransformToCameraRect(RectTransform rectTransform)
    {
        var corners = rectTransform.GetLocalCorners();
        var lower = WorldToScreenPoint(rectTransform.Transform.TransformPoint(corners[0]));
        var upper = WorldToScreenPoint(rectTransform.Transform.TransformPoint(corners[2]));
        float sw = Screen.Width, sh = Screen.Height;
        return new Vector4(lower.X / sw, lower.Y / sh, (upper.X - lower.X) / sw, (upper.Y - lower.Y) / sh);
    }

    public static bool IsPressed(GameObject go) => go.GetComponent<EventTriggerListener>()?.pressed ?? false;

    public static bool IsOver(GameObject go) => go.GetComponent<EventTriggerListener>()?.isOver ?? false;

    public static void SetEnable(GameObject go, bool enable)
    {
        if (go.GetComponent<EventTriggerListener>() is { } listener) listener.interactable = enable;
    }

    public static bool GetActive(GameObject? go) => Engine.Object.IsAlive(go) && go!.ActiveInHierarchy;

    public static void SetActive(GameObject? go, bool state)
    {
        if (Engine.Object.IsAlive(go) && go!.ActiveSelf != state) go.SetActive(state);
    }

    public static Dictionary<string, Engine.Object> ExportFields(Transform trans) => UIFieldsExporter.ExportFields(trans);

    /// <summary>The sorting order of the nearest canvas above the widget's object (its own is not looked at).</summary>
    public static int GetFieldSortingOrder(Behaviour? behaviour)
    {
        if (behaviour == null) return 0;
        for (var t = behaviour.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } canvas) return canvas.SortingOrder;
        return 0;
    }

    /// <summary>Whether the player has a tween whose end it can wait for: finite, with completion listeners and of a
    /// record's id, among its records' targets; the id filter of the current play is not looked at.</summary>
    public static bool CheckTweenHasComplete(UIPlayTweens? tweens) =>
        tweens != null && tweens.GetTweenTargets().Any(record => record.HasTweenToWaitFor());

    public static string GetTextCodeId(string dlgName, Text text) => UIFieldsExporter.GetCodeId(dlgName, text);
}
