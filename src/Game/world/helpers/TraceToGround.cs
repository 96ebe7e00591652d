/*
 * Snaps the object to the landform's height when it is enabled, and again in each frame whose
 * position differs from the one stored after the last snap.
 */
using System.Numerics;
using Engine;
using GameWorld.Map;

/// <summary>Keeps its object on the current map's ground, optionally tilted to the slope, whenever it has moved.</summary>
public class TraceToGround : Behaviour
{
    public bool AdjustRotation;
    public Vector3 currentPos;

    protected override void OnEnable() => PutOnGround();

    protected override void Update()
    {
        if (Transform.Position != currentPos) PutOnGround();
    }

    private void PutOnGround()
    {
        if (MapSceneManager.Instance.landform is not { } landform) return;
        var position = Transform.Position;
        float height = landform.GetGroundHeight(position);
        // A height at or below MIN_HEIGHT leaves the position unchanged, but the tilt and stored
        // position still update.
        if (height > Landform.LandformMath.MIN_HEIGHT)
        {
            position.Y = height;
            Transform.Position = position;
        }
        if (AdjustRotation) Transform.Rotation = Rotations.FromToRotation(Vector3.UnitY, landform.GetNormalVector(position));
        // Read back after the write, so the snap itself is not taken for a move.
        currentPos = Transform.Position;
    }
}
