/*
 * SetModelByIndex loads a model and receives it in SetModel, while SetModelByModel takes one that
 * is ready. Both go through Place, which parents, sizes, layers and records it as targetModel.
 * Derived classes change the result by overriding SetModelSize, SetLayer, SetModelTransform or
 * Wake. DestroyModel is the common way out: it runs before each replacement, on ClearModel and
 * when the widget is destroyed. After an indexed load the body may stay hidden for a frame, until
 * SetLayerDelay or OnEnable shows it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;
using Game;
using GameCommon.Res;
using GameWorld.Character;

/// <summary>
/// A picture widget that owns one character model shown in a window: loads it by resource index, parents it under
/// itself, puts it on a UI layer, sizes and places it, turns it on drags and reports clicks. The variants decide
/// how the model is drawn.
/// </summary>
public class UIModelBase : RawImage, IDragHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private const int LiftedRenderQueue = 3000;
    private const string CharacterLayer = "LayerUICharacter";

    public UIEvent<CharacterModel?> onModelLoaded = new();
    public UIEvent<CharacterModel?> onModelClick = new();
    private CharacterModel? m_TargetModel;
    [SerializeField] private string? m_TargetModelIndex;
    [SerializeField] private bool m_CanDragHorizental;
    [SerializeField] private bool m_CanDragVertical;
    [SerializeField] private float m_DragSpeed = 1f;
    [SerializeField] private bool m_NeedCheckRenderQueue;
    [SerializeField] private bool m_CanDeactive = true;
    // The copies the render-queue lift made of the model's materials, destroyed with the model.
    private readonly List<Material> m_QueueCopies = [];

    public CharacterModel? targetModel { get => m_TargetModel; set => m_TargetModel = value; }
    public string? targetModelIndex { get => m_TargetModelIndex; set => m_TargetModelIndex = value; }
    public bool canDragHorizental { get => m_CanDragHorizental; set => m_CanDragHorizental = value; }
    public bool canDragVertical { get => m_CanDragVertical; set => m_CanDragVertical = value; }
    public float dragSpeed { get => m_DragSpeed; set => m_DragSpeed = value; }
    public bool CheckRenderQueue { get => m_NeedCheckRenderQueue; set => m_NeedCheckRenderQueue = value; }
    public bool CanDeactive { get => m_CanDeactive; set => m_CanDeactive = value; }

    /// <summary>The widget's own texture, else that of a material given to it; without either nothing shows behind the model.</summary>
    public override Texture MainTexture =>
        Texture ?? (ReferenceEquals(Material, DefaultMaterial) ? null : Material.MainTexture) ?? Texture2D.ClearTexture;

    public void SetModelByIndex(string index, object?[]? parameters)
    {
        targetModelIndex = index;
        // The old model goes first; DestroyModel clears targetModel and would otherwise throw away
        // the new one.
        DestroyModel();
        // targetModel is set from the return value here and again by Place when SetModel is
        // called, so a returned model can be released even before that callback.
        targetModel = UIResource.LoadModel(index, this, SetModel, parameters);
    }

    public void SetModel(CharacterModel? model)
    {
        if (!Engine.Object.IsAlive(model)) return;
        Place(model!);
        if (model!.characterBehaviour is { } body && Engine.Object.IsAlive(body))
        {
            body.SetLightDir();
            // Hidden until the next frame; the coroutine below brings it back.
            if (CanDeactive) body.GameObject.SetActive(false);
        }
        // A coroutine cannot start on an inactive object. In that case the body stays hidden until
        // OnEnable shows it.
        if (CanDeactive && Enabled && GameObject.ActiveInHierarchy) StartCoroutine(SetLayerDelay(model, 1));
        // Listeners may find the body still hidden at this point.
        onModelLoaded.Invoke(model);
    }

    public void SetModelByModel(CharacterModel? model)
    {
        // Runs before the check, so passing null just empties the view. A live model then belongs
        // to the widget and is recycled by DestroyModel.
        DestroyModel();
        if (!Engine.Object.IsAlive(model)) return;
        Place(model!);
        onModelLoaded.Invoke(model);
    }

    public void ClearModel()
    {
        // With the index forgotten, a later waking has no named model to load.
        targetModelIndex = null;
        DestroyModel();
    }

    /// <summary>Waits <paramref name="frames"/> frames, then shows the model's body again.</summary>
    public IEnumerator SetLayerDelay(CharacterModel? model, int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
        // Checked again because the model or its body may have been destroyed during the wait.
        if (Engine.Object.IsAlive(model) && model!.characterBehaviour is { } body && Engine.Object.IsAlive(body)) body.GameObject.SetActive(true);
    }

    public virtual void SetLayer(CharacterModel? model)
    {
        if (Engine.Object.IsAlive(model)) model!.GameObject.SetLayerRecursively(CharacterLayer);
    }

    /// <summary>Lifts the model's materials into the transparent queue, where they sort with the canvases.</summary>
    public virtual void SetRenderQueue(CharacterModel? model)
    {
        if (!Engine.Object.IsAlive(model)) return;
        foreach (var renderer in model!.GameObject.GetComponentsInChildren<Renderer>())
        {
            if (!renderer.Enabled) continue;
            // Read before Materials, since that call can put copies in place of the shared
            // materials; the comparison below could then no longer tell which ones are new.
            var shared = renderer.SharedMaterials;
            var own = renderer.Materials;
            for (var i = 0; i < own.Length; i++)
            {
                if (own[i] is not { } material) continue;
                // Only materials that differ from the shared ones are copies made here, so only
                // they are noted for destruction.
                if (!ReferenceEquals(material, shared[i])) m_QueueCopies.Add(material);
                material.RenderQueue = LiftedRenderQueue;
            }
        }
    }

    public virtual void SetModelSize(CharacterModel? model)
    {
    }

    public virtual void SetModelTransform(Vector3 offset, Vector3 eulerAngles, Vector3 scale)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if ((!canDragHorizental && !canDragVertical) || !Engine.Object.IsAlive(targetModel)) return;
        var delta = eventData.Delta;
        // Horizontal movement turns the model about Y and vertical movement about Z. With both
        // allowed and dragSpeed 0.5, a delta of (10, 4) lowers the angles by (0, 5, 2).
        var turn = new Vector3(0f, canDragHorizental ? delta.X : 0f, canDragVertical ? delta.Y : 0f) * dragSpeed;
        var t = targetModel!.Transform;
        t.LocalEulerAngles -= turn;
    }

    /// <summary>
    /// Listeners get null when no model is shown.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => onModelClick.Invoke(targetModel);

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    protected override void Awake()
    {
        base.Awake();
        // Called after the picture's own waking, so a derived class can build what it needs before
        // a model is loaded; UIModel3D does this.
        Wake();
    }

    /// <summary>The waking step after the picture's own: loads the model the scene names.</summary>
    protected virtual void Wake() => LoadNamedModel();

    protected void LoadNamedModel()
    {
        if (!string.IsNullOrEmpty(targetModelIndex)) SetModelByIndex(targetModelIndex!, []);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!Engine.Object.IsAlive(targetModel)) return;
        SetLayer(targetModel);
        // Shows a body that SetModel hid while the widget was inactive, or whose waiting coroutine
        // was cut off by deactivation.
        if (targetModel!.characterBehaviour is { } body && Engine.Object.IsAlive(body)) body.GameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        DestroyModel();
        base.OnDestroy();
    }

    private void Place(CharacterModel model)
    {
        // Parenting comes first because SetModelSize sets local values and may move the model on
        // to another node, as UIModel3D does. The false keeps the model's local values instead of
        // its world position.
        model.Transform.SetParent(Transform, false);
        SetModelSize(model);
        SetLayer(model);
        if (CheckRenderQueue) SetRenderQueue(model);
        targetModel = model;
    }

    private void DestroyModel()
    {
        // Done before the early return, so copies are released even when targetModel is already
        // null.
        foreach (var copy in m_QueueCopies) Engine.Object.Destroy(copy);
        m_QueueCopies.Clear();
        if (targetModel == null) return;
        // A model that is already dead is only forgotten, not handed back for reuse.
        if (Engine.Object.IsAlive(targetModel)) UIResource.RecycleModel(targetModel);
        targetModel = null;
    }
}
