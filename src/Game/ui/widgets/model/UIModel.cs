using System.Numerics;
using Engine;
using Engine.Rendering;
using GameWorld.Character;

public enum AlignmentType
{
    TopCenter = 0,
    Center = 1,
    BottomCenter = 2,
}

/// <summary>
/// A model view drawn by the UI camera inside the widget's rectangle: the model is fitted to the rectangle by its
/// capsule colliders or skinned meshes, stood on its bottom, centre or top, and turned to face the viewer.
/// </summary>
public class UIModel : UIModelBase
{
    [SerializeField] private bool m_UseCustomSize;
    [SerializeField] private Vector3 m_Size = new(200, 200, 200);
    public bool resizeByCollider = true;
    public AlignmentType alignment = AlignmentType.BottomCenter;
    [SerializeField] private Vector3 m_Offset;
    [SerializeField] private Vector3 m_Scale = Vector3.One;
    [SerializeField] private Vector3 m_Angle = new(0, 180, 0);

    public bool useCustomSize { get => m_UseCustomSize; set => m_UseCustomSize = value; }
    public Vector3 size { get => m_Size; set => m_Size = value; }

    public override void SetModelSize(CharacterModel? model)
    {
        if (!Engine.Object.IsAlive(model)) return;
        SetModelSize(Measure(model!), model!);
    }

    /// <summary>Fits and places the model for the given bounds of it.</summary>
    public void SetModelSize(Bounds bounds, CharacterModel model)
    {
        var rect = RectTransform.Rect;
        var extent = bounds.Size;
        var s = MathF.Min(extent.X > 0f ? rect.Width / extent.X : float.PositiveInfinity, extent.Y > 0f ? rect.Height / extent.Y : float.PositiveInfinity);
        var fitted = float.IsFinite(s);
        var t = model.Transform;
        if (useCustomSize) t.LocalScale = m_Size * m_Scale;
        else if (fitted) t.LocalScale = new Vector3(s, s, s);
        else Debug.LogWarning("[UIModel] " + model.GameObject.Name + " has no size to fit by: its scale is left as it is");
        var fittedHeight = fitted ? s * extent.Y : 0f;
        var h = rect.Height;
        var xy = alignment switch
        {
            AlignmentType.BottomCenter => new Vector2(m_Offset.X, m_Offset.Y - h / 2f),
            AlignmentType.Center => new Vector2(m_Offset.X, m_Offset.Y - fittedHeight / 2f),
            AlignmentType.TopCenter => new Vector2(m_Offset.X, m_Offset.Y + h / 2f - fittedHeight),
            _ => Vector2.Zero,
        };
        t.LocalPosition = new Vector3(xy.X, xy.Y, -RectTransform.SizeDelta.X);
        t.LocalRotation = Quaternion.Identity;
        t.LocalEulerAngles = m_Angle;
    }

    public override void SetModelTransform(Vector3 offset, Vector3 eulerAngles, Vector3 scale)
    {
        m_Offset = useCustomSize ? offset : Vector3.Zero;
        m_Angle = eulerAngles;
        m_Scale = scale;
        if (Engine.Object.IsAlive(targetModel)) SetModelSize(targetModel);
    }

    // From the origin outwards, in the model's own units: capsules as boxes of radius, height and radius.
    private Bounds Measure(CharacterModel model)
    {
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        var capsules = resizeByCollider ? model.GameObject.GetComponentsInChildren<CapsuleCollider>() : [];
        if (capsules.Length > 0)
        {
            foreach (var capsule in capsules) bounds.Encapsulate(new Bounds(capsule.Center, new Vector3(capsule.Radius, capsule.Height, capsule.Radius)));
            return bounds;
        }
        foreach (var skinned in model.GameObject.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            if (skinned.Enabled) bounds.Encapsulate(skinned.LocalBounds);
        }
        return bounds;
    }
}
