using Engine;
using Engine.UI;
using GameCommon.Res;

/// <summary>A texture with its sprites by name, made from a loaded atlas asset.</summary>
public sealed class UIAtlas
{
    public Texture2D? mainTexture;
    public List<Sprite> spriteDatas = [];
    public Dictionary<string, Sprite> spriteDataDict = new(StringComparer.Ordinal);
    private bool m_IsInit;

    /// <summary>The texture's name; a run-time atlas is known by it, and has none without a texture.</summary>
    public string? textureName => mainTexture?.Name;

    /// <summary>Fills the name map from the sprite list, once.</summary>
    public void Init()
    {
        if (m_IsInit && spriteDataDict.Count > 0) return;
        spriteDataDict.Clear();
        foreach (var sprite in spriteDatas) AddSprite(sprite);
        m_IsInit = true;
    }

    public Sprite? Get(string name)
    {
        Init();
        return spriteDataDict.GetValueOrDefault(name);
    }

    public bool Contains(Sprite sprite)
    {
        Init();
        return spriteDataDict.TryGetValue(sprite.Name, out var own) && own == sprite;
    }

    /// <summary>The atlas of a loaded record: its main object as the texture, its sprite sub-objects by name.</summary>
    public static UIAtlas? Create(Asset? asset)
    {
        if (asset?.assets == null)
        {
            Debug.LogError("AssetInfo AssetDict is null");
            return null;
        }
        var atlas = new UIAtlas { mainTexture = asset.asset as Texture2D, m_IsInit = true };
        foreach (var sprite in asset.assets.OfType<Sprite>())
        {
            atlas.spriteDatas.Add(sprite);
            atlas.AddSprite(sprite);
        }
        return atlas;
    }

    // A packer that wrote one name twice would otherwise stop the whole atlas from loading; the first keeps the name.
    private void AddSprite(Sprite sprite)
    {
        if (spriteDataDict.TryAdd(sprite.Name, sprite)) return;
        Debug.LogError($"[UIAtlas] sprite name '{sprite.Name}' is repeated in atlas '{textureName}'; the first one is kept");
    }
}
