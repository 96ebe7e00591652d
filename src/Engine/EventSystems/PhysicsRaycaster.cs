using System.Numerics;

namespace Engine.EventSystems;

/// <summary>
/// Finds the colliders under a pointer through the camera on its object, so pointer events reach 3D objects.
/// It hits what the camera draws (its culling mask) within <see cref="EventMask"/>, from the near to the far
/// plane, nearest first; triggers count as <see cref="Physics.QueriesHitTriggers"/> says.
/// </summary>
public class PhysicsRaycaster : BaseRaycaster
{
    [SerializeField] private int _eventMask = Physics.AllLayers;

    public override Camera? EventCamera => GetComponent<Camera>();

    /// <summary>The layers whose colliders receive pointer events.</summary>
    public LayerMask EventMask { get => _eventMask; set => _eventMask = value; }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var camera = EventCamera;
        if (camera == null || !camera.IsActiveAndEnabled) return;
        var screen = new Vector3(eventData.Position, 0f);
        if (!camera.PixelRect.Contains(eventData.Position)) return;
        var viewport = camera.ScreenToViewportPoint(screen);
        var near = camera.ViewportToWorldPoint(viewport with { Z = camera.NearClipPlane });
        var far = camera.ViewportToWorldPoint(viewport with { Z = camera.FarClipPlane });
        var length = Vector3.Distance(near, far);
        if (!(length > 0f)) return;
        var hits = GameObject.Loop.Physics.CastAll(near, 0f, (far - near) / length, length, camera.CullingMask & _eventMask, QueryTriggerInteraction.UseGlobal);
        foreach (var hit in hits)
            results.Add(new RaycastResult(hit.Collider!.GameObject, this, hit.Distance, 0, 0, hit.Point, eventData.Position));
    }
}
