/*
 * Shows a sprite looked up by name in an atlas that the loader delivers through a callback. The
 * wanted name is stored apart from the shown sprite, so a name set before the atlas arrives is
 * applied by OnResLoaded. Awake must run before SetAtlas, since it binds the loader to this
 * widget. The remaining methods are small helpers for colour, size, position and visibility.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameCommon.Res;

/// <summary>An image that shows one named sprite of an atlas loaded by name ("ui/atlas/{name}.ui").</summary>
public class UISprite : Image
{
    private UIAtlas? m_UIAtlas;
    public bool staticAtlas = true;
    public string textureName = "";
    private string m_SpriteName = "";
    private readonly ResLoader<UISprite, Asset> m_ResLoader = new(OnResLoaded, UIResource.LoadAtlas, UIResource.RecycleAtlas);

    public Material? GrayMat => UIGrayMaterial.Gray;

    public UIAtlas? uiAtlas
    {
        get => m_UIAtlas;
        set
        {
            if (m_UIAtlas == value) return;
            m_UIAtlas = value;
            // Contains compares the sprite object as well as its name, so a same-named sprite from
            // another atlas is cleared too.
            if (Sprite != null && value != null && !value.Contains(Sprite)) Sprite = null;
        }
    }

    public string spriteName { get => m_SpriteName; set => SetSprite(value); }

    public string spriteSource { get => m_SpriteName; set => SetSprite(value); }

    public float alpha
    {
        get => Color.A;
        set => Color = new Color(Color.R, Color.G, Color.B, value);
    }

    public Vector2 sizeDelta { get => RectTransform.SizeDelta; set => RectTransform.SizeDelta = value; }

    public float width { get => sizeDelta.X; set => sizeDelta = new Vector2(value, sizeDelta.Y); }

    public float height { get => sizeDelta.Y; set => sizeDelta = new Vector2(sizeDelta.X, value); }

    protected override void Awake()
    {
        base.Awake();
        m_ResLoader.Init(this);
        // Takes over the name of a sprite already assigned, so the atlas loaded below shows that
        // picture again under the same name.
        if (Sprite != null) m_SpriteName = Sprite.Name;
        if (!string.IsNullOrEmpty(textureName)) SetAtlas(textureName);
    }

    protected override void OnDestroy()
    {
        m_ResLoader.Dispose();
        base.OnDestroy();
    }

    public void SetAtlas(string name)
    {
        // Compares with the name of the loaded texture, not with a pending request; until the
        // callback runs, the previous atlas stays in use.
        if (m_UIAtlas != null && m_UIAtlas.textureName == name) return;
        m_ResLoader.Load("ui/atlas/" + name + ".ui");
    }

    private static void OnResLoaded(UISprite sprite, Asset? asset)
    {
        // Writes the field, not the property, so the old sprite is not cleared first; SetSprite
        // then swaps the picture directly. A failed atlas leaves the field null, and SetSprite
        // logs it if a name is set.
        sprite.m_UIAtlas = UIAtlas.Create(asset);
        sprite.SetSprite(sprite.m_SpriteName);
    }

    public void SetSprite(string name)
    {
        // Stored before the atlas check, so the name survives a call made too early and is used
        // once an atlas arrives.
        m_SpriteName = name ?? "";
        if (m_SpriteName.Length == 0)
        {
            Sprite = null;
            return;
        }
        if (m_UIAtlas == null)
        {
            Debug.LogError(string.Format("Sprite的图集为空：请先设置{0}的图集", GameObject.Name));
            return;
        }
        // A name the atlas lacks leaves the previous picture on show, although spriteName already
        // returns the new name.
        if (m_UIAtlas.Get(m_SpriteName) is { } shown) Sprite = shown;
    }

    public void SetAtlasAndSprite(string atlasName, string spriteName)
    {
        SetAtlas(atlasName);
        m_SpriteName = spriteName;
        if (m_UIAtlas != null && m_UIAtlas.textureName != atlasName) SetSprite(spriteName);
    }

    /// <summary>"sprite" looks in the current atlas; "atlas/sprite" loads that atlas first.</summary>
    public void SetImage(string path)
    {
        m_SpriteName = path;
        // Empty parts are dropped, so "/walk" counts as a plain sprite name by its parts, and
        // anything after a second part is ignored.
        var parts = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 1) SetSprite(path!);
        else if (parts.Length >= 2) SetAtlasAndSprite(parts[0], parts[1]);
        else Debug.LogError("使用UISprite SetImage时，给予了错误的参数，需要检查相关配置，控件为:" + GameObject.Name + ",要设置的图片为：" + path);
    }

    public void SetGray() { }

    public void SetGray(bool gray) => Material = (gray ? GrayMat : null)!;

    /// <summary>A colour that does not parse leaves the widget's colour as it was.</summary>
    public void SetColor(string text)
    {
        if (HtmlColour.TryParse(text, out var colour)) Color = colour;
        else Debug.LogWarning($"[UISprite] '{text}' is not a colour; {GameObject.Name} keeps its colour");
    }

    public void SetRotationY(Quaternion rotation)
    {
        // Extracts the turn about the vertical axis and applies it, negated, about Z, dropping
        // pitch and roll. A yaw of 90 degrees, with Y and W both about 0.707, gives atan2(1, 0)
        // and so a flat turn of -90 degrees. It replaces the world rotation, not the local one.
        var yaw = MathF.Atan2(2f * (rotation.W * rotation.Y + rotation.X * rotation.Z), 1f - 2f * (rotation.Y * rotation.Y + rotation.X * rotation.X));
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -yaw);
    }

    public void SetPositon(float x, float y, float z, bool local)
    {
        if (local) Transform.LocalPosition = new Vector3(x, y, z);
        else Transform.Position = new Vector3(x, y, z);
    }

    public void SetActive(bool active)
    {
        // Skips the call when the object's own flag already matches; a hidden parent does not
        // affect this check.
        if (GameObject.ActiveSelf != active) GameObject.SetActive(active);
    }

    public bool GetActiveState() => GameObject.ActiveSelf;
}
