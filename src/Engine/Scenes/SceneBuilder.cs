using System.Text.Json;

namespace Engine.Scenes;

/// <summary>
/// Makes the objects of a parsed file, a batch at a time, in a scene that is not yet loaded (or as a
/// template, in no scene), then sets the component fields once every object exists. Nothing runs callbacks
/// here: the objects wake when their scene is activated or when they are cloned from the template.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly EngineLoop _loop;
    private readonly Scene? _scene;
    private readonly string _sourceName;
    private readonly Func<string, GameObject> _templates;
    private readonly Stack<(ObjectNode Node, Transform? Parent)> _pending = new();
    private readonly Dictionary<int, Object> _byId = [];
    private readonly List<(Component Component, ComponentNode Node)> _fieldsToSet = [];
    private readonly List<GameObject> _roots = [];

    public SceneBuilder(SceneDocument document, EngineLoop loop, Scene? scene, string sourceName, Func<string, GameObject> templates)
    {
        _loop = loop;
        _scene = scene;
        _sourceName = sourceName;
        _templates = templates;
        Total = document.ObjectCount;
        GameObject.KeepActivationRoom(Total);
        for (var i = document.Roots.Count - 1; i >= 0; i--) _pending.Push((document.Roots[i], null));
    }

    public int Total { get; }

    public int Built { get; private set; }

    public bool AllBuilt => _pending.Count == 0;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Makes up to <paramref name="count"/> objects, parents before children, in file order.</summary>
    public void BuildNext(int count)
    {
        while (count-- > 0 && _pending.TryPop(out var item))
        {
            var go = Build(item.Node, item.Parent);
            Built++;
            for (var i = item.Node.Children.Count - 1; i >= 0; i--) _pending.Push((item.Node.Children[i], go.Transform));
        }
    }

    /// <summary>Sets the component fields; run once, after every object is built.</summary>
    public void SetFields()
    {
        using var once = Assets.AssetReferences.TellEachMissingOnce();
        var reader = new FieldValueReader(Resolve, _templates, keepWithoutMissingAssets: true);
        foreach (var (component, node) in _fieldsToSet)
        {
            if (node.Fields is { } fields) reader.Apply(component, fields, $"{node.Type} on \"{component.GameObject.Name}\" in \"{_sourceName}\"");
        }
        // a file that failed for another reason is not loaded at all: its pieces are not missing from anything
        // an asset that several fields name is told once, with the first of them
        foreach (var fields in reader.LeftEmpty.GroupBy(left => left.Missing.Address))
        {
            var (owner, missing, type) = fields.First();
            Assets.AssetReferences.ReportMissing(owner, missing, typeof(Texture).IsAssignableFrom(type), fields.Count() - 1);
        }
    }

    /// <summary>Destroys whatever was built, after a failure.</summary>
    public void Discard()
    {
        foreach (var root in _roots) Destruction.DestroyNow(root);
    }

    private GameObject Build(ObjectNode node, Transform? parent)
    {
        GameObject go;
        if (node.Template != null)
        {
            go = ObjectCloner.CopyDetached(_templates(node.Template), _loop, out _);
            go.Name = node.Name;
        }
        else
        {
            go = new GameObject(node.Name, _loop, scene: null);
            foreach (var componentNode in node.Components) AddComponent(go, componentNode);
        }
        if (node.Tag != null) go.Tag = node.Tag;
        if (node.Layer is { } layer) go.Layer = ReadLayer(layer, node.Name);
        if (node.Active is { } active) go.SetActiveQuietly(active);
        var transform = go.Transform;
        if (node.Position is { } position) transform.LocalPosition = FieldValueReader.ReadVector3(position);
        if (node.Rotation is { } rotation) transform.LocalRotation = FieldValueReader.ReadRotation(rotation);
        if (node.Scale is { } scale) transform.LocalScale = FieldValueReader.ReadVector3(scale);
        if (node.Id is { } id) _byId[id] = go;

        if (parent != null)
        {
            parent.AttachChildQuietly(transform);
        }
        else
        {
            _roots.Add(go);
            if (_scene != null)
            {
                _scene.RootList.Add(go);
                go.SetSceneRecursive(_scene);
            }
        }
        return go;
    }

    private void AddComponent(GameObject go, ComponentNode node)
    {
        Component component;
        try
        {
            component = ComponentRegistry.Create(node.Type);
        }
        catch (ArgumentException exception)
        {
            throw new SceneFormatException($"\"{_sourceName}\", object \"{go.Name}\": {exception.Message}", exception);
        }
        go.AttachQuietly(component);
        if (node.Enabled is { } enabled && component is Behaviour behaviour) behaviour.Enabled = enabled;
        if (node.Id is { } id) _byId[id] = component;
        _fieldsToSet.Add((component, node));
    }

    private Object Resolve(int id, Type type)
    {
        if (!_byId.TryGetValue(id, out var target))
            throw new SceneFormatException($"\"{_sourceName}\": no object or component has the id {id}.");
        if (type.IsInstanceOfType(target)) return target;
        var go = target as GameObject ?? ((Component)target).GameObject;
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform)) return go.Transform;
        return go.GetComponent(type)
            ?? throw new SceneFormatException($"\"{_sourceName}\": the object with id {id} has no {type.Name}.");
    }

    private static int ReadLayer(JsonElement layer, string objectName)
    {
        if (layer.ValueKind == JsonValueKind.Number) return layer.GetInt32();
        var index = LayerMask.NameToLayer(layer.GetString() ?? string.Empty);
        if (index < 0) throw new SceneFormatException($"Object \"{objectName}\" names an unknown layer \"{layer.GetString()}\".");
        return index;
    }
}
