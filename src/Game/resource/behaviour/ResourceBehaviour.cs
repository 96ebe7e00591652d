using Engine;
using Object = Engine.Object;

namespace GameCommon.Res;

/// <summary>
/// The component on every scene object the resource system makes from an asset. It carries the object's
/// resource index and one reference to each asset the object needs; destroying the object gives them back.
/// </summary>
public class ResourceBehaviour : Behaviour
{
    [NonSerialized]
    public AssetReferencer? assetRef;
    public float lastUseTime;

    public ResourceBehaviour()
    {
        assetRef = ClassPool<AssetReferencer>.Get();
        assetRef.owner = this;
    }

    /// <summary>The file the object was made from, for errors that name it: its bundle and entry; null when not known.</summary>
    public string? source { get; set; }

    public string? index
    {
        get => assetRef?.index;
        set
        {
            if (assetRef != null) assetRef.index = value;
        }
    }

    public int layer
    {
        get => GameObject.Layer;
        set => GameObject.Layer = value;
    }

    public bool activeSelf => GameObject.ActiveSelf;

    /// <summary>The object's existing <typeparamref name="T"/> or a new one, with the index and one hold on each dependency.</summary>
    public static T Create<T>(string? index, GameObject obj, List<Asset>? dependencies) where T : ResourceBehaviour, new()
    {
        var behaviour = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        behaviour.index = index;
        if (dependencies != null)
        {
            foreach (var dependency in dependencies) behaviour.assetRef?.RetainAsset(dependency);
        }
        behaviour.OnCreate();
        return behaviour;
    }

    /// <summary>Clones the template (a scene object) and sets the copy up with <see cref="Create{T}"/>.</summary>
    public static T CreateBehaviour<T>(string? index, object template) where T : ResourceBehaviour, new()
    {
        if (template is not GameObject go) throw new ResourceException("[Resource] Asset is not a scene object: " + index);
        return Create<T>(index, Object.Instantiate(go), null);
    }

    public virtual void SetActive(bool active) => GameObject.SetActive(active);

    public virtual void OnCreate()
    {
    }

    /// <summary>Copies the object; the copy holds its own references to this one's assets.</summary>
    public virtual ResourceBehaviour Instantiate(GameObject? parent)
    {
        var copyObject = parent ? Object.Instantiate(GameObject, parent!.Transform, false) : Object.Instantiate(GameObject);
        var copy = (ResourceBehaviour)copyObject.GetComponent(GetType())!;
        copy.assetRef ??= ClassPool<AssetReferencer>.Get();
        copy.assetRef.owner = copy;
        assetRef?.CopyTo(copy.assetRef);
        copy.source = source;
        copy.OnCreate();
        return copy;
    }

    public bool IsDestroyed() => !this;

    /// <summary>Sets the sorting order of every renderer of the object's tree, inactive ones included.</summary>
    public void SetResourceSortingOrder(int order)
    {
        foreach (var renderer in GameObject.GetComponentsInChildren<Renderer>(true)) renderer.SortingOrder = order;
    }

    /// <summary>Raises the sorting order of every renderer of the object's tree (the object's own once), inactive ones included.</summary>
    public void IncreaseResourceSortingOrder(int sortingOrder)
    {
        foreach (var renderer in GameObject.GetComponentsInChildren<Renderer>(true)) renderer.SortingOrder += sortingOrder;
    }

    // an object destroyed before it was ever active (a pooled warm-up copy) holds its references all the same
    protected override void OnDestroyed()
    {
        if (assetRef == null) return;
        assetRef.Dispose();
        ClassPool<AssetReferencer>.Put(assetRef);
        assetRef = null;
    }
}
