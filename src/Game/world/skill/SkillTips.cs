using System.Numerics;
using Engine;

/// <summary>
/// The aim indicator of a skill: the outer projector marks the range around the caster, the inner one the aimed
/// direction (kinds 0 and 3), the aimed point on the range circle (kind 1, gliding after the drag at speed) or
/// nothing (kind 2). The inner projector sits under a pivot that the indicator turns.
/// </summary>
public class SkillTips : Behaviour
{
    public int tipType;
    public SkillProjector? innerProjector;
    public SkillProjector? outerProjector;
    public float speed = 5f;
    public Vector3 target;
    public Vector3 current;
    public Transform? role;

    private Transform? Pivot => innerProjector ? innerProjector!.Transform.Parent : null;

    public void Init(Transform? role)
    {
        this.role = role;
        if (innerProjector) innerProjector!.Init();
        if (outerProjector) outerProjector!.Init();
    }

    public void Set(int type, float innerRange, float outerRange, string? innerTexture, string? outerTexture, float x, float z)
    {
        tipType = type;
        if (innerProjector)
        {
            var inner = innerProjector!;
            switch (type)
            {
                case 0 or 3:
                    inner.GameObject.SetActive(true);
                    inner.Transform.LocalPosition = Vector3.Zero;
                    break;
                case 1:
                    inner.GameObject.SetActive(true);
                    ResetPivot();
                    break;
                case 2:
                    inner.GameObject.SetActive(false);
                    inner.Transform.LocalPosition = Vector3.Zero;
                    ResetPivot();
                    break;
            }
            inner.range = innerRange;
            inner.textureName = innerTexture ?? "";
        }
        if (outerProjector)
        {
            outerProjector!.range = outerRange;
            outerProjector.textureName = outerTexture ?? "";
        }
        target = new Vector3(x, 0f, z);
        SetCurrent(target);
    }

    public void SetCurrent(Vector3 c)
    {
        current = c;
        if (Pivot is not { } pivot || tipType is not (0 or 1 or 3)) return;
        pivot.Rotation = AimRotation(c);
        if (tipType == 1) innerProjector!.Transform.Position = pivot.Position + c * (outerProjector ? outerProjector!.range : 0f);
    }

    public void OnDrag(float x, float z) => SetTarget(new Vector3(x, 0f, z));

    /// <summary>Kind 1 glides towards the new aim each frame; the other kinds turn at once.</summary>
    public void SetTarget(Vector3 aim)
    {
        target = aim;
        if (tipType != 1) SetCurrent(target);
    }

    public void SetColor(Color color)
    {
        if (innerProjector) innerProjector!.color = color;
        if (outerProjector) outerProjector!.color = color;
    }

    protected override void Update()
    {
        base.Update();
        if (role) Transform.Position = role!.Position;
        if (tipType != 1 || current == target) return;
        var step = speed * Time.DeltaTime;
        var left = target - current;
        current = left.Length() <= step ? target : current + Vector3.Normalize(left) * step;
        SetCurrent(current);
    }

    private Quaternion AimRotation(Vector3 c)
    {
        if (c != Vector3.Zero) return Rotations.LookRotation(c);
        return role ? role!.Rotation : Quaternion.Identity;
    }

    private void ResetPivot()
    {
        if (Pivot is { } pivot) pivot.LocalRotation = Quaternion.Identity;
    }
}
