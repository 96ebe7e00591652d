using Debug = Engine.Debug;
using Object = Engine.Object;

namespace GameCommon.Res;

/// <summary>The checks shared by loaders and behaviours: a result that cannot be used is given back at once.</summary>
public static class ResourceTool
{
    /// <summary>True when the asset's object exists and the container is there; otherwise a non-null asset is released.</summary>
    public static bool Check<T>(T? container, string? index, Asset? asset) where T : class
    {
        if (asset == null) return false;
        if (asset.asset != null && Exists(container)) return true;
        AssetManager.DestroyAsset(asset);
        return false;
    }

    /// <summary>As <see cref="Check{T}(T, string, Asset)"/>, and the object must also be a <typeparamref name="TR"/>.</summary>
    public static bool Check<TC, TR>(TC? container, string? index, Asset? asset) where TC : class
    {
        if (asset == null) return false;
        if (asset.asset is TR && Exists(container)) return true;
        AssetManager.DestroyAsset(asset);
        return false;
    }

    /// <summary>True when the behaviour exists and the container is there; otherwise the behaviour's object is given back.</summary>
    public static bool Check<T>(T? container, string? index, ResourceBehaviour? behaviour) where T : class
    {
        if (!behaviour) return false;
        if (Exists(container)) return true;
        ResourceManager.DestroyGameObject(behaviour);
        return false;
    }

    /// <summary>
    /// Hangs an avatar part's object on the bone of its part type at the part's current location, with the
    /// character's layer; the placement mode of that part type is the result.
    /// </summary>
    public static EAvatarPartMode SetAvatarPart(CharacterBehaviour characterBehaviour, int type, Engine.GameObject avatarGo)
    {
        int location = characterBehaviour.parts?.GetLocation(type) ?? 0;
        var bone = AssetSetting.GetAvatarTransfomAndMode(characterBehaviour.Transform, type, out var mode, location);
        var transform = avatarGo.Transform;
        transform.SetParent(bone, false);
        transform.LocalRotation = System.Numerics.Quaternion.Identity;
        transform.LocalScale = System.Numerics.Vector3.One;
        avatarGo.SetLayerRecursively(characterBehaviour.GameObject.Layer);
        return mode;
    }

    /// <summary>The child player mirrors the parent's plays and cross-fades from now on.</summary>
    public static void BindAnimationControl(GameWorld.Character.AnimationControl? parent, GameWorld.Character.AnimationControl? child)
    {
        if (parent && child) child!.BindParent(parent!);
    }

    public static void LogError(string message)
    {
        if (ResourceEnvironment.settings.resourceModuleLog) Debug.LogError(message);
    }

    /// <summary>A destroyed engine object counts as absent.</summary>
    private static bool Exists(object? container) => container is Object engineObject ? engineObject : container != null;
}

/// <summary>The names under which the system's own shaders are found in the shader bundle.</summary>
public static class ShaderName
{
    public static string Lit = "Tavirell UniversalRP/Lit";
    public static string Water = "Tavirell UniversalRP/Water";
    public static string LitEx = "Tavirell UniversalRP/LitEx";
    public static string Leaves = "Tavirell UniversalRP/Leaves";
    public static string Crystal = "Tavirell UniversalRP/Crystal";
    public static string MassCogon = "Tavirell UniversalRP/MassCogon";
    public static string LeavesCaster = "Tavirell UniversalRP/LeavesCaster";
    public static string VTFTerrain5Layers = "Tavirell UniversalRP/terrain/terrain_5layers";
}
