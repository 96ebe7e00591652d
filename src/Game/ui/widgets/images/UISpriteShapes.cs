/*
 * Narrows a sprite's pointer hits to a 2D collider found in Start, with one concrete class per
 * collider shape.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A sprite whose hits are the 2D collider on its object rather than its rectangle.</summary>
public abstract class UISpriteShape<TCollider> : UISprite, ICanvasRaycastFilter where TCollider : Collider2D
{
    public TCollider? collider2d;

    protected override void Start()
    {
        base.Start();
        collider2d = GetComponent<TCollider>();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // Until Start has found a collider, or if there is none, the sprite takes no hits.
        if (collider2d == null) return false;
        // Without a camera, screen coordinates are used directly as world coordinates.
        var world = eventCamera == null ? new Vector3(screenPoint, 0f) : eventCamera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        return collider2d.OverlapPoint(new Vector2(world.X, world.Y));
    }
}

public class UISpriteCircle : UISpriteShape<CircleCollider2D>;

public class UISpritePolygon : UISpriteShape<PolygonCollider2D>;
