using System.Numerics;
using Engine;

namespace Landform;

/// <summary>
/// Measures the ground by a physics ray straight down from high above onto the colliders on the layers
/// "Landform" and "LayerGround": the topmost surface under a point, whatever the point's own height.
/// </summary>
public class MeshheiMap : Behaviour
{
    private const float RayStart = 1000f;

    public int m_LayerLandformGround;

    protected override void Awake() => m_LayerLandformGround = LayerMask.GetMask("Landform", "LayerGround");

    public int GetLayerMask() => m_LayerLandformGround;

    public float GetHeight(Vector3 position) => Cast(position, out var hit) ? hit.Point.Y : LandformMath.MIN_HEIGHT;

    public Vector3 GetNormalVector(Vector3 position) => Cast(position, out var hit) ? hit.Normal : Vector3.UnitY;

    private bool Cast(Vector3 position, out RaycastHit hit) =>
        Physics.Raycast(new Vector3(position.X, RayStart, position.Z), -Vector3.UnitY, out hit, float.MaxValue, m_LayerLandformGround);
}
