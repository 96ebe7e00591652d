/*
 * Textures come by two routes that end in SetTextureValue. A name goes to m_ResLoader, which
 * answers later through the static OnResLoaded; a path is read and decoded at once in
 * SetTextureByAbsPath. The widget owns only the file picture, kept in m_FileTexture, and
 * DropFileTexture is the one place that destroys it and reports its memory as zero. Showing a new
 * texture by either route drops the previous file picture first.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.UI;
using Game;
using Game.Platform;
using GameCommon.Res;

/// <summary>
/// A raw image that shows a whole texture, from a texture bundle by name or from a local picture file. A picture
/// it reads from a file for a script is that script's memory while the script holds the widget.
/// </summary>
public class UITexture : RawImage, IHoldsMemory
{
    private const int DefaultFileTextureSize = 128;

    private string m_TextureName = "";
    private Action<bool>? m_OnLoaded;
    private Material? localMat;
    public bool followTextureSize;
    public int maxWidth;
    public int maxHeight;
    public string pathTextureName = "";
    private Texture2D? m_FileTexture;
    private readonly ResLoader<UITexture, Texture> m_ResLoader = new(OnResLoaded, UIResource.LoadTextureAsync, UIResource.RecycleTexture);

    public string textureName { get => m_TextureName; set => SetTexture(value); }

    public float alpha
    {
        get => Color.A;
        set => Color = new Color(Color.R, Color.G, Color.B, value);
    }

    /// <summary>
    /// Falls back to the material's texture when the image has none of its own.
    /// </summary>
    public Texture? mainTexture => Texture ?? Material.MainTexture;

    protected override void Awake()
    {
        base.Awake();
        m_ResLoader.Init(this);
        // A name set before waking is requested again, now that the loader knows its widget.
        if (!string.IsNullOrEmpty(m_TextureName)) SetTexture(m_TextureName);
    }

    protected override void OnDestroy()
    {
        m_ResLoader.Dispose();
        DropFileTexture();
        base.OnDestroy();
    }

    public void SetTexture(string name) => SetTexture(name, null);

    public void SetImage(string name) => SetTexture(name, null);

    public void SetTexture(string? name, Action<bool>? onLoaded)
    {
        m_TextureName = name?.Trim() ?? "";
        // Stored before the load starts, so an answer during the call finds it. A callback still
        // waiting from an earlier request is overwritten and is not called.
        m_OnLoaded = onLoaded;
        m_ResLoader.LoadTextureDirect(m_TextureName);
    }

    private static void OnResLoaded(UITexture widget, Texture? texture)
    {
        // The load may finish after the widget was destroyed; then neither the texture nor the
        // callback is used.
        if (!Engine.Object.IsAlive(widget) || !Engine.Object.IsAlive(widget.GameObject)) return;
        widget.SetTextureValue(texture);
        widget.Enabled = texture != null;
        var onLoaded = widget.m_OnLoaded;
        // Cleared before the call, so it runs once and a SetTexture made inside the callback can
        // store a new one.
        widget.m_OnLoaded = null;
        onLoaded?.Invoke(widget.Texture != null);
    }

    public void SetTextureValue(Texture? texture)
    {
        DropFileTexture();
        Texture = texture;
        if (texture != null && followTextureSize)
            RectTransform.SizeDelta = FitSize(texture.Width, texture.Height, maxWidth, maxHeight);
    }

    /// <summary>The texture's size shrunk (never enlarged) to fit the limits; a limit below 1 is none.</summary>
    public static Vector2 FitSize(int width, int height, int maxWidth, int maxHeight)
    {
        // For 400 x 200 with maxWidth 100 and maxHeight 0, mw is 100 and mh is 200, so the scale
        // is 0.25 and the result 100 x 50.
        float mw = maxWidth < 1 ? width : maxWidth, mh = maxHeight < 1 ? height : maxHeight;
        var scale = MathF.Min(MathF.Min(mw / width, mh / height), 1f);
        return new Vector2(width * scale, height * scale);
    }

    public bool SetTextureByAbsPath(string path) => SetTextureByAbsPath(path, false);

    public bool SetTextureByAbsPath(string path, bool keepAspect) =>
        SetTextureByAbsPath(path, keepAspect, DefaultFileTextureSize, DefaultFileTextureSize);

    /// <summary>Shows a picture file of the writable storage or the packaged content; any other path is refused,
    /// since the scripts pass paths that came from outside.</summary>
    public bool SetTextureByAbsPath(string path, bool keepAspect, int width, int height)
    {
        // The path already on show returns at once, without reading the file or applying the other
        // arguments again.
        if (m_FileTexture != null && path == pathTextureName) return true;
        // The old file picture goes before the checks, so a refused or unreadable path leaves it
        // gone, while a named texture stays.
        DropFileTexture();
        if (!ScriptFileRoom.MayRead(path))
        {
            Debug.LogError("[UITexture] picture outside the game's storage refused: " + ServerText.ForLog(path));
            return false;
        }
        var bytes = LocalFileUtil.Read(path);
        if (bytes == null) return false;
        var texture = new Texture2D(Math.Max(width, 1), Math.Max(height, 1), TextureFormat.RGBA32, false);
        bool kept = false;
        try
        {
            if (!texture.LoadImage(bytes)) return false;
            LuaState.Holding(this, PixelBytes(texture), _ => "the picture " + ServerText.ForLog(path));
            // Set only after decoding and the memory report succeed; on a false return or an
            // exception the finally block destroys the texture.
            kept = true;
        }
        finally
        {
            if (!kept) Engine.Object.Destroy(texture);
        }
        if (m_TextureName.Length > 0)
        {
            m_ResLoader.Dispose();
            m_TextureName = "";
        }
        SetTextureValue(texture);
        // Assigned after SetTextureValue, whose DropFileTexture call would otherwise destroy the
        // new picture.
        m_FileTexture = texture;
        pathTextureName = path;
        if (keepAspect) SetAspectRatio(texture.Width, texture.Height);
        return true;
    }

    /// <summary>Shows the centred square of the texture.</summary>
    public void SetAspectRatio(int width, int height)
    {
        float m = Math.Min(width, height);
        if (m < 1 || Texture == null) return;
        // For 200 x 100, m is 100 and the rectangle is (0.25, 0, 0.5, 1): the middle half of the
        // width at full height.
        UvRect = new Rect((1 - m / width) * 0.5f, (1 - m / height) * 0.5f, m / width, m / height);
    }

    public void SetRect(float x, float y, float w, float h) => UvRect = new Rect(x, y, w, h);

    public void SetTextureGray(bool gray)
    {
        if (!gray)
        {
            localMat = null;
            Material = null!;
            return;
        }
        if (UIGrayMaterial.Gray is not { } grey) return;
        // The widget gets its own copy of the grey material; a repeated call keeps that copy and
        // only sets its shader again.
        if (localMat == null) Material = localMat = new Material(grey);
        else Material.Shader = grey.Shader;
    }

    public void SetActive(bool active)
    {
        if (GameObject.ActiveSelf != active) GameObject.SetActive(active);
    }

    public bool GetActiveState() => GameObject.ActiveSelf;

    /// <summary>
    /// Counts the file picture only; a texture loaded by name adds nothing.
    /// </summary>
    long IHoldsMemory.HeldBytes => m_FileTexture != null ? PixelBytes(m_FileTexture) : 0;

    private static long PixelBytes(Texture2D texture) => ((IHoldsMemory)texture).HeldBytes;

    private void DropFileTexture()
    {
        if (m_FileTexture == null) return;
        LuaState.Holding(this, 0, static _ => "no picture");
        // Cleared before the destroy so the image does not point at a dead texture; a different
        // texture is left in place.
        if (Texture == m_FileTexture) Texture = null;
        Engine.Object.Destroy(m_FileTexture);
        m_FileTexture = null;
        pathTextureName = "";
    }
}
