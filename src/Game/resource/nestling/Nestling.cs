using System.Reflection;
using Engine;
using Debug = Engine.Debug;

/// <summary>
/// A placeholder that names another object template to be cloned into its place at run time, so that one
/// template can be nested in another; the copy goes on the UI layer.
/// </summary>
public class Nestling : Behaviour
{
    /// <summary>The layer of the object of the placeholder that woke last.</summary>
    public static int uiLayer;

    public GameObject? prefab;
    public bool moveComponents;
    public List<ParticleColor> particleColors = [];
    public GameObject? generatedObject;
    public bool immediateInstantiate;
    public bool isPrefabInstantiated;

    public GameObject? Child
    {
        get
        {
            if (prefab && !isPrefabInstantiated)
            {
                Debug.LogError("Nestling is not initialised yet: its copy exists only once the component has been created and asked for it.");
                return null;
            }
            return generatedObject;
        }
    }

    public T? GetComponentFromChild<T>() where T : class => Child ? Child!.GetComponent<T>() : null;

    /// <summary>Makes the copy once, in the placeholder's place and under it; later calls return the same copy.</summary>
    public GameObject? InstantiatePrefab()
    {
        if (isPrefabInstantiated) return generatedObject;
        isPrefabInstantiated = true;
        if (!prefab) return null;
        generatedObject = Instantiate(prefab!);
        if (!generatedObject) return generatedObject;
        var copy = generatedObject.Transform;
        copy.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        if (Transform.Parent != null)
        {
            copy.SetParent(Transform.Parent, true);
            copy.LocalScale = Transform.LocalScale;
        }
        copy.SetParent(Transform, true);
        SetLayerRecursively(generatedObject, uiLayer);
        return generatedObject;
    }

    /// <summary>Gives the particle systems named in particleColors, inactive ones too, their start colour and looping.</summary>
    public void ChangeParticleStartColor()
    {
        var systems = GameObject.GetComponentsInChildren<ParticleSystem>(true);
        foreach (var entry in particleColors)
        {
            if (string.IsNullOrEmpty(entry.name)) continue;
            foreach (var system in systems)
            {
                if (!entry.Matches(system.GameObject)) continue;
                system.Main.StartColor = entry.startColor;
                system.Main.Loop = entry.loop;
            }
        }
    }

    /// <summary>Moves every component but the transform and placeholders, with all their own fields, to another object.</summary>
    public static void MoveComponents(GameObject from, GameObject to)
    {
        foreach (var component in from.Components)
        {
            if (component is Engine.Transform or Nestling) continue;
            var moved = to.AddComponent(component.GetType());
            foreach (var field in OwnFields(component.GetType())) field.SetValue(moved, field.GetValue(component));
            Destroy(component);
        }
    }

    protected override void Awake()
    {
        uiLayer = GameObject.Layer;
        if (prefab && immediateInstantiate && !isPrefabInstantiated) InstantiatePrefab();
    }

    /// <summary>Instance fields declared by the component's own classes, not by the engine's bases.</summary>
    private static IEnumerable<FieldInfo> OwnFields(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t.Assembly != typeof(Behaviour).Assembly; t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags))
            {
                if (!field.IsInitOnly) yield return field;
            }
        }
    }

    private static void SetLayerRecursively(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayerRecursively(child.GameObject, layer);
    }
}

public static class NestlingAsset
{
    /// <summary>Marks the preview objects the authoring tool shows in place of a nested template; they go at run time.</summary>
    public class VirtualPrefab : Behaviour
    {
        protected override void Awake()
        {
            if (!GameObject.Name.StartsWith(">Nestling", StringComparison.Ordinal))
            {
                Debug.LogError("This is dummy script.");
                DestroyImmediate(this);
                return;
            }
            Destroy(GameObject);
        }
    }
}
