using System.Numerics;
using Engine;

namespace Game.Tools;

/// <summary>
/// Changes and reads a renderer's material values through one shared property block, so renderers
/// keep their shared materials. A missing renderer, shared material or property makes a change do
/// nothing and a read give its default. Also installs the low-memory notices that reach the scripts as
/// "lowmemory".
/// </summary>
public static class EngineUtil
{
    public const string LowMemoryMessage = "lowmemory";

    /// <summary>When the engine reports low memory, "lowmemory" is posted on the client's message bus.</summary>
    public static void AddLowMemoryListener() => Application.LowMemory += () => ClientMessages.Post(LowMemoryMessage);

    /// <summary>The same, after the resource manager has released what it can.</summary>
    public static void LowMemoryListener() => Application.LowMemory += () =>
    {
        GameCommon.Res.ResourceManager.OnChangingScene();
        ClientMessages.Post(LowMemoryMessage);
    };

    private static readonly Dictionary<string, int> propertyIDDic = new();
    private static readonly Dictionary<int, string> propertyNames = new();
    private static readonly MaterialPropertyBlock propBlock = new();

    private static int PropertyID(string name)
    {
        if (propertyIDDic.TryGetValue(name, out int id)) return id;
        id = Shader.PropertyToID(name);
        propertyIDDic.Add(name, id);
        propertyNames[id] = name;
        return id;
    }

    private static bool HasProperty(Renderer? renderer, int id) =>
        Engine.Object.IsAlive(renderer) && renderer!.SharedMaterial is { } material && Engine.Object.IsAlive(material) && material.HasProperty(id);

    private static bool HasMaterial(Renderer? renderer) =>
        Engine.Object.IsAlive(renderer) && Engine.Object.IsAlive(renderer!.SharedMaterial);

    /// <summary>Loads the renderer's block into the shared one; false when the property cannot be changed or read.</summary>
    private static bool LoadBlock(Renderer? renderer, int id)
    {
        if (!HasProperty(renderer, id)) return false;
        propBlock.Clear();
        renderer!.GetPropertyBlock(propBlock);
        return true;
    }

    public static void ChangeMaterialFloat(Renderer? renderer, int id, float value)
    {
        if (!LoadBlock(renderer, id)) return;
        propBlock.SetFloat(id, value);
        renderer!.SetPropertyBlock(propBlock);
    }

    public static void ChangeMaterialFloat(Renderer? renderer, string name, float value) => ChangeMaterialFloat(renderer, PropertyID(name), value);

    public static void ChangeMaterialColor(Renderer? renderer, int id, Color value)
    {
        if (!LoadBlock(renderer, id)) return;
        propBlock.SetColor(id, value);
        renderer!.SetPropertyBlock(propBlock);
    }

    public static void ChangeMaterialColor(Renderer? renderer, string name, Color value) => ChangeMaterialColor(renderer, PropertyID(name), value);

    public static void ChangeMaterialVector4(Renderer? renderer, int id, Vector4 value)
    {
        if (!LoadBlock(renderer, id)) return;
        propBlock.SetVector(id, value);
        renderer!.SetPropertyBlock(propBlock);
    }

    public static void ChangeMaterialVector4(Renderer? renderer, string name, Vector4 value) => ChangeMaterialVector4(renderer, PropertyID(name), value);

    public static void ChangeMaterialTexture(Renderer? renderer, int id, Texture? value)
    {
        if (!LoadBlock(renderer, id)) return;
        propBlock.SetTexture(id, value);
        renderer!.SetPropertyBlock(propBlock);
    }

    public static void ChangeMaterialTexture(Renderer? renderer, string name, Texture? value) => ChangeMaterialTexture(renderer, PropertyID(name), value);

    /// <summary>Sets the texture offset on the renderer's own material copy, not through the block.</summary>
    public static void ChangeMaterialOffset(Renderer? renderer, string name, Vector2 offset)
    {
        if (!HasProperty(renderer, PropertyID(name))) return;
        renderer!.Material!.SetTextureOffset(name, offset);
    }

    /// <summary>The id form knows the ids of the names it has seen; offsets are stored by name.</summary>
    public static void ChangeMaterialOffset(Renderer? renderer, int id, Vector2 offset)
    {
        if (propertyNames.TryGetValue(id, out var name)) ChangeMaterialOffset(renderer, name, offset);
    }

    /// <summary>The value held in the renderer's block; the material's own value is not consulted.</summary>
    public static float GetMaterialFloat(Renderer? renderer, int id) => LoadBlock(renderer, id) ? propBlock.GetFloat(id) : 0f;

    public static float GetMaterialFloat(Renderer? renderer, string name) => GetMaterialFloat(renderer, PropertyID(name));

    public static Vector4 GetMaterialVector4(Renderer? renderer, int id) => LoadBlock(renderer, id) ? propBlock.GetVector(id) : Vector4.Zero;

    public static Vector4 GetMaterialVector4(Renderer? renderer, string name) => GetMaterialVector4(renderer, PropertyID(name));

    public static Texture? GetMaterialTexture(Renderer? renderer, int id) => LoadBlock(renderer, id) ? propBlock.GetTexture(id) : null;

    public static Texture? GetMaterialTexture(Renderer? renderer, string name) => GetMaterialTexture(renderer, PropertyID(name));

    public static Texture? GetSharedMaterialTexture(Renderer? renderer, int id) =>
        HasProperty(renderer, id) ? renderer!.SharedMaterial!.GetTexture(id) : null;

    public static Texture? GetSharedMaterialTexture(Renderer? renderer, string name) => GetSharedMaterialTexture(renderer, PropertyID(name));

    /// <summary>Gives the renderer an empty block: every block value is gone.</summary>
    public static void ClearPropertyBlock(Renderer? renderer)
    {
        if (!HasMaterial(renderer)) return;
        propBlock.Clear();
        renderer!.SetPropertyBlock(propBlock);
    }

    /// <summary>Removes the renderer's block altogether.</summary>
    public static void ResetMaterialBlock(Renderer? renderer)
    {
        if (HasMaterial(renderer)) renderer!.SetPropertyBlock(null);
    }
}
