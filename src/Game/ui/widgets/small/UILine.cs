using System.Numerics;
using Engine;
using Engine.EventSystems;

/// <summary>A straight line drawn by stretching an image between two local points.</summary>
public class UILine : UIBehaviour
{
    public Vector3 startPos;
    public Vector3 endPos;
    public Transform? lineImage;
    public float thickness = 5f;

    public void DrawLine(Vector3 start, Vector3 end)
    {
        startPos = start;
        endPos = end;
        if (lineImage == null) return;
        var along = end - start;
        lineImage.LocalRotation = FromUpTo(along);
        lineImage.LocalPosition = (start + end) * 0.5f;
        lineImage.LocalScale = new Vector3(thickness, along.Length(), 0f);
    }

    // The rotation that turns the up axis onto the direction; a zero length keeps it unrotated.
    private static Quaternion FromUpTo(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var to = Vector3.Normalize(direction);
        var dot = Vector3.Dot(Vector3.UnitY, to);
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Cross(Vector3.UnitY, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }
}
