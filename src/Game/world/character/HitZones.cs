using System.Numerics;
using Engine;

/// <summary>The volume in which a skill hits: a box, a cylinder sector or a wedge in front of the caster.</summary>
public interface IHitZone
{
    int Shape { get; }
    Vector3 Offset { get; }
    float XLength { get; }
    float XLengthMin { get; }
    float BottomHeight { get; }
    float TopHeight { get; }
    float ZLength { get; }
    float YAngle { get; }
    float YRotationAngle { get; }
}

internal static class IHitzoneExtension
{
    /// <summary>The base point raised to the middle of the zone's vertical extent.</summary>
    public static Vector3 GetBasePosition(this IHitZone hitZone, Vector3 position) =>
        new(position.X, position.Y + (hitZone.BottomHeight + hitZone.TopHeight) / 2f, position.Z);

    public static float GetYScale(this IHitZone hitZone)
    {
        float height = hitZone.TopHeight - hitZone.BottomHeight;
        return height > 0f ? height : 2f;
    }
}

/// <summary>
/// Shows a hit zone as a scaled model, a debugging aid. The models are the skill editor's; the game client has
/// none, so there the display is inert.
/// </summary>
public class HitObjectUtil
{
    public const int Box = 0, Cylinder = 1, Triangle = 2;

    /// <summary>None in the game client: the zone models (<see cref="ModelName"/>) live only in the editor's model folder.</summary>
    public static GameObject? CreateHitObject(IHitZone hitZone) => null;

    /// <summary>The model of the zone's shape; a sector's number is its angle within 10..360 rounded down to tens.</summary>
    public static string? ModelName(IHitZone hitZone) => hitZone.Shape switch
    {
        Box => "Cube.prefab",
        Cylinder => string.Format("cylinder{0}.fbx", (int)Math.Clamp(hitZone.YAngle, 10f, 360f) / 10 * 10),
        Triangle => "triangle.fbx",
        _ => null,
    };

    /// <summary>Places and scales the model for the zone at <paramref name="position"/>, facing <paramref name="forward"/>.</summary>
    public static void Update(GameObject? hitObject, IHitZone hitZone, Vector3 position, Vector3 forward)
    {
        if (!hitObject || hitZone.Shape is < Box or > Triangle) return;
        var t = hitObject!.Transform;
        float depth = hitZone.Shape switch
        {
            Box => hitZone.ZLength,
            Cylinder => hitZone.XLength,
            _ => 2f * hitZone.ZLength,
        };
        t.Position = hitZone.GetBasePosition(position);
        t.LocalScale = new Vector3(hitZone.XLength, hitZone.GetYScale(), depth);
        t.Rotation = Rotations.LookRotation(forward);
        var move = new Vector3(hitZone.Offset.X, 0f, hitZone.Offset.Z);
        // the sector turns before it moves, so its offset is taken in the turned frame
        if (hitZone.Shape == Cylinder)
        {
            t.Rotate(Vector3.UnitY, hitZone.YRotationAngle);
            t.Translate(move);
        }
        else
        {
            t.Translate(move);
            t.Rotate(Vector3.UnitY, hitZone.YRotationAngle);
        }
    }
}

/// <summary>Carries one hit zone's values for the scripts and removes its object when its time is over.</summary>
public class HitObjectDebug : Behaviour, IHitZone
{
    public int Shape { get; set; }
    public Vector3 Offset { get; set; }
    public float XLength { get; set; }
    public float XLengthMin { get; set; }
    public float BottomHeight { get; set; }
    public float TopHeight { get; set; }
    public float ZLength { get; set; }
    public float YAngle { get; set; }
    public float YRotationAngle { get; set; }
    public float EndTime;
    public Vector3 CasterDirection;
    public Vector3 BasePosition;
    public Vector3 Direction;

    protected override void Update()
    {
        if (Time.TimeSinceStart > EndTime) Engine.Object.Destroy(GameObject);
    }
}
