/*
 * Init, run from Wake, builds a "ScaleModify" node with a camera under it and only then loads the
 * named model. When the base class places a model, SetModelSize moves it under that node and
 * SetLayer puts it on the layer the camera draws. ResetSize matches the node and the camera to the
 * widget and runs again for each model placed.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameWorld.Character;

/// <summary>
/// A model view with its own camera: the model stands under a node that undoes the widget's scale, on a layer only
/// that camera draws, and the camera draws into exactly the widget's place on the screen, over the UI.
/// </summary>
public class UIModel3D : UIModelBase
{
    /// <summary>
    /// Used for both the camera's mask and the model's layer; the two must agree or the model is
    /// not drawn.
    /// </summary>
    private const string RenderLayer = "LayerRenderCamera";

    private Camera? m_Camera;
    private GameObject? m_scaleModify;
    [SerializeField] private Vector3 m_cameraPos = new(0f, 0.9f, -2.6f);
    [SerializeField] private Vector3 m_cameraEularAngles;
    [SerializeField] private Vector3 m_Offset;
    private bool m_IsInited;

    public Camera? Camera => m_Camera;
    public GameObject? scaleModify => m_scaleModify;
    /// <summary>
    /// A new value reaches the camera at the next ResetSize.
    /// </summary>
    public Vector3 cameraPos { get => m_cameraPos; set => m_cameraPos = value; }
    public Vector3 cameraEularAngles { get => m_cameraEularAngles; set => m_cameraEularAngles = value; }
    public Vector3 offset { get => m_Offset; set => m_Offset = value; }

    public void Init()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        m_scaleModify = new GameObject("ScaleModify");
        m_scaleModify.Transform.SetParent(Transform, false);
        m_scaleModify.Transform.LocalPosition = Vector3.Zero;
        m_scaleModify.Transform.LocalEulerAngles = Vector3.Zero;
        var cameraObject = new GameObject("UICamera(3D)");
        m_Camera = cameraObject.AddComponent<Camera>();
        // Clears only depth, so what was drawn earlier stays visible around the model.
        m_Camera.ClearFlags = CameraClearFlags.Depth;
        m_Camera.Depth = 2f;
        m_Camera.FieldOfView = 45f;
        m_Camera.CullingMask = RenderLayerMask();
        cameraObject.Transform.SetParent(m_scaleModify.Transform, false);
        // The node and camera must be ready before a model is placed under them.
        ResetSize();
        LoadNamedModel();
    }

    /// <summary>One unit below "ScaleModify" is one world unit again, and the camera draws where the widget lies.</summary>
    public void ResetSize()
    {
        if (m_scaleModify == null || m_Camera == null) return;
        var lossy = Transform.LossyScale;
        // A lossy scale of 0.01 gives 100, and the product is 1. No axis of the widget's scale may
        // be zero.
        m_scaleModify.Transform.LocalScale = new Vector3(1f / lossy.X, 1f / lossy.Y, 1f / lossy.Z);
        m_Camera.Transform.LocalPosition = cameraPos;
        m_Camera.Transform.LocalEulerAngles = cameraEularAngles;
        var r = UITools.RectTransformToCameraRect(RectTransform);
        m_Camera.Rect = new Rect(r.X, r.Y, r.Z, r.W);
    }

    public override void SetLayer(CharacterModel? model)
    {
        if (!Engine.Object.IsAlive(model)) return;
        var layer = LayerMask.NameToLayer(RenderLayer);
        if (layer < 0)
        {
            Debug.LogError("[UIModel3D] the layer \"" + RenderLayer + "\" is not in the layer table");
            return;
        }
        model!.GameObject.SetLayerRecursively(layer);
    }

    public override void SetModelSize(CharacterModel? model)
    {
        if (!Engine.Object.IsAlive(model)) return;
        ResetSize();
        var t = model!.Transform;
        // The base class has just parented the model to the widget itself; before Init it stays
        // there.
        if (m_scaleModify != null) t.SetParent(m_scaleModify.Transform, false);
        t.LocalPosition = offset;
        // The half turn points the model's forward axis towards the default camera position at
        // negative Z.
        t.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        t.LocalScale = Vector3.One;
    }

    protected override void Wake() => Init();

    private static int RenderLayerMask()
    {
        var layer = LayerMask.NameToLayer(RenderLayer);
        // Layer 9 gives 512. A missing layer is -1, and shifting by that would set the top bit, so
        // the mask is 0 and the camera draws nothing.
        return layer < 0 ? 0 : 1 << layer;
    }
}
