using Engine;
using Object = Engine.Object;

namespace GameCommon.Res;

/// <summary>
/// A loader whose asset becomes a scene object: it clones the asset's object, attaches the behaviour, may
/// serve objects from its pool and takes them back on release.
/// </summary>
public class BehaviourLoader : AssetLoader, IGameObjectLoader
{
    public BehaviourPool? pool;

    public void LoadGameObject(string index, Action<ResourceBehaviour?> callback, object?[]? parameters)
    {
        if (TryTakePooled(index, out var pooled))
        {
            callback(pooled);
            return;
        }
        OnLoadGameObject(index, result =>
        {
            if (pool && result) result = pool!.Add(index, result!);
            callback(result);
        }, parameters);
    }

    public bool TryTakePooled(string index, out ResourceBehaviour? pooled)
    {
        pooled = null;
        return pool && pool!.TryGet(index, out pooled);
    }

    public virtual void DestroyGameObject(ResourceBehaviour behaviour)
    {
        if (pool) pool!.Put(behaviour.index ?? index ?? string.Empty, behaviour);
        else OnDestroyGameObject(behaviour);
    }

    protected virtual void OnLoadGameObject(string index, Action<ResourceBehaviour?> callback, object?[]? parameters) =>
        LoadBehaviour<ResourceBehaviour>(ELoadPriority.Normal, requireObject: true, callback);

    protected virtual void OnDestroyGameObject(ResourceBehaviour behaviour) => Object.Destroy(behaviour.GameObject);

    /// <summary>
    /// Loads the asset path and clones its object with a <typeparamref name="T"/> carrying this loader's index,
    /// which takes over the load's reference. Without <paramref name="requireObject"/> only a missing asset is refused.
    /// </summary>
    protected void LoadBehaviour<T>(ELoadPriority priority, bool requireObject, Action<ResourceBehaviour?> callback) where T : ResourceBehaviour, new()
    {
        AssetManager.LoadAsset(RequirePath(), asset =>
        {
            bool usable = requireObject ? ResourceTool.Check(this, index, asset) : asset != null;
            if (!usable || asset!.asset is not GameObject template)
            {
                if (usable) AssetManager.DestroyAsset(asset!);
                callback(null);
                return;
            }
            var behaviour = ResourceBehaviour.CreateBehaviour<T>(index, template);
            behaviour.assetRef!.AddAsset(asset);
            callback(behaviour);
        }, loadConfig, (byte)priority);
    }
}

/// <summary>Dialogs load ahead of everything else.</summary>
public class UILoader : BehaviourLoader
{
    protected override void OnLoadGameObject(string index, Action<ResourceBehaviour?> callback, object?[]? parameters) =>
        LoadBehaviour<UIDialogBehaviour>(ELoadPriority.Highest, requireObject: false, callback);
}

public class EffectLoader : BehaviourLoader
{
    protected override void OnLoadGameObject(string index, Action<ResourceBehaviour?> callback, object?[]? parameters) =>
        LoadBehaviour<EffectBehaviour>(ELoadPriority.Normal, requireObject: true, callback);
}

public class VideoLoader : BehaviourLoader
{
    protected override void OnLoadGameObject(string index, Action<ResourceBehaviour?> callback, object?[]? parameters) =>
        LoadBehaviour<VideoBehaviour>(ELoadPriority.Normal, requireObject: false, callback);
}

public class PlotAsset : BehaviourLoader
{
}

public class Model2D : BehaviourLoader
{
}

public class AvatarBaseLoader : BehaviourLoader
{
    public int avatarTypeCfg;

    public int avatarType => avatarTypeCfg;
}

public class AvatarLoader : AvatarBaseLoader
{
}

public class WeaponLoader : AvatarBaseLoader
{
}

public class StaticObjectLoader : AvatarBaseLoader
{
}

/// <summary>Makes the object of another index: its asset path goes through the facade, so a loader registered there is honoured.</summary>
public class SubModelLoader : AvatarBaseLoader
{
    protected override void OnLoadGameObject(string index, Action<ResourceBehaviour?> callback, object?[]? parameters) =>
        ResourceManager.LoadGameObject(RequirePath(), b => callback(b), parameters);
}
