/*
 * Resolves a sequence name to a list of sprites and puts one of them on the neighbouring Image. A
 * name with an atlas part goes through the loader, whose callback replaces the atlas and resolves
 * the remembered name again. The public methods that change the picture call Init first, so they
 * also work before Awake.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using GameCommon.Res;

/// <summary>Shows one frame of a list of same-named sprites (name, name_1, name_2, ...) on the image beside it.</summary>
public class UIImageSequence : UIBehaviour
{
    public UIAtlas? uiAtlas;
    protected Image? m_Image;
    public List<Sprite> spriteList = [];
    public string textureName = "";
    protected string m_SpritesName = "";
    private bool m_IsInited;
    private readonly ResLoader<UIImageSequence, Asset> m_ResLoader = new(OnResLoaded, UIResource.LoadAtlas, UIResource.RecycleAtlas);

    public string spritesName { get => m_SpritesName; set => SetImage(value, 0); }

    public RectTransform rectTransform => RectTransform;

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    protected override void OnDestroy()
    {
        m_ResLoader.Dispose();
        base.OnDestroy();
    }

    public void Init()
    {
        if (m_IsInited) return;
        // Set before the work below, because the SetImage and load calls lead back into Init.
        m_IsInited = true;
        m_ResLoader.Init(this);
        m_Image = GetComponent<Image>();
        if (uiAtlas == null && !string.IsNullOrEmpty(textureName)) LoadAltasAndSetImage(textureName, m_SpritesName);
        else SetImage(m_SpritesName, 0);
    }

    /// <summary>"walk" uses the current atlas; "atlas/walk" loads that atlas first.</summary>
    public void SetImage(string names, int index)
    {
        Init();
        m_SpritesName = names ?? "";
        spriteList.Clear();
        if (m_SpritesName.Length == 0)
        {
            if (m_Image != null) m_Image.Sprite = null;
            return;
        }
        var parts = m_SpritesName.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 1)
        {
            // An unknown name or missing atlas gives an empty list, so the image keeps its
            // previous sprite.
            spriteList = UIResource.GetImageList(uiAtlas, m_SpritesName);
            // The index counts only for a name without an atlas; the "atlas/walk" form starts at
            // frame 0.
            SetImage(index);
        }
        else if (parts.Length >= 2) SetAltasAndImage(parts[0], parts[1]);
    }

    public void SetImage(int index)
    {
        Init();
        // Out-of-range indexes and calls on an inactive widget are ignored, leaving the current
        // sprite.
        if (m_Image != null && IsActiveAndEnabled && index >= 0 && index < spriteList.Count) m_Image.Sprite = spriteList[index];
    }

    public void SetAltasAndImage(string atlas, string names)
    {
        Init();
        if (atlas != textureName) LoadAltasAndSetImage(atlas, names);
        else SetImage(names, 0);
    }

    /// <summary>Loads the atlas by its full index and shows the sequence once it has arrived.</summary>
    public void LoadAltasAndSetImage(string atlas, string names)
    {
        if (string.IsNullOrEmpty(atlas))
        {
            textureName = "";
            SetImage("", 0);
            uiAtlas = null;
            return;
        }
        // Recorded before the atlas arrives, so a further request for the same atlas only changes
        // the name, which OnResLoaded then reads. The name must therefore be stored before Load is
        // called.
        textureName = atlas;
        m_SpritesName = names;
        m_ResLoader.Load(atlas);
    }

    public void SetRaycastTarget(bool enable)
    {
        Init();
        if (m_Image != null) m_Image.RaycastTarget = enable;
    }

    private static void OnResLoaded(UIImageSequence sequence, Asset? asset)
    {
        sequence.uiAtlas = UIAtlas.Create(asset);
        sequence.SetImage(sequence.m_SpritesName, 0);
    }
}
