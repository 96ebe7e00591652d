using System.Text.Json;

namespace Engine.Scenes;

/// <summary>
/// A parsed scene or template file. The file is a JSON object with an "objects" array of object nodes:
/// <code>
/// { "objects": [ {
///     "id": 1, "name": "Camera", "tag": "MainCamera", "layer": "Default", "active": true,
///     "position": [0, 1, -10], "rotation": [10, 0, 0], "scale": [1, 1, 1],
///     "components": [ { "type": "Spinner", "id": 2, "enabled": true, "fields": { "speed": 90, "target": { "ref": 3 } } } ],
///     "children": [ ... ] },
///   { "template": "ui/button", "id": 3, "name": "OK", "position": [0, 0, 0] } ] }
/// </code>
/// Placement is local to the parent; rotation is Euler degrees, or [x, y, z, w] for a quaternion. Every member
/// but "name" (or "template") is optional. "id" numbers are unique in the file and name an object or component
/// for { "ref": id } field values; { "template": name } as a field value names a template object, and
/// { "asset": "shared/props.bundle", "name": "rock" } an asset of a bundle (its main asset without "name").
/// A template file holds exactly one root object.
/// </summary>
internal sealed class SceneDocument
{
    private SceneDocument(List<ObjectNode> roots, int count)
    {
        Roots = roots;
        ObjectCount = count;
    }

    public List<ObjectNode> Roots { get; }

    public int ObjectCount { get; }

    public static SceneDocument Parse(string json, string sourceName)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) ||
                objects.ValueKind != JsonValueKind.Array)
                throw new SceneFormatException($"\"{sourceName}\" has no \"objects\" array.");
            var ids = new HashSet<int>();
            var count = 0;
            var roots = objects.EnumerateArray().Select(e => ReadObject(e, ids, ref count)).ToList();
            return new SceneDocument(roots, count);
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or FormatException or SceneFormatException)
        {
            var problem = exception is JsonException reader ? JsonFaultText.Describe(reader) : exception.Message;
            throw new SceneFormatException($"\"{sourceName}\" cannot be read: {problem}", exception);
        }
    }

    private static ObjectNode ReadObject(JsonElement element, HashSet<int> ids, ref int count)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new SceneFormatException("An object node is not a JSON object.");
        count++;
        var template = OptionalString(element, "template");
        var name = OptionalString(element, "name") ?? template?.Split('/')[^1]
            ?? throw new SceneFormatException("An object node has neither \"name\" nor \"template\".");
        var node = new ObjectNode(name)
        {
            Id = OptionalId(element, ids),
            Template = template,
            Tag = OptionalString(element, "tag"),
            Active = element.TryGetProperty("active", out var active) ? active.GetBoolean() : null,
            Position = OptionalProperty(element, "position"),
            Rotation = OptionalProperty(element, "rotation"),
            Scale = OptionalProperty(element, "scale"),
            Layer = OptionalProperty(element, "layer"),
        };
        if (element.TryGetProperty("components", out var components))
        {
            if (template != null) throw new SceneFormatException($"Template instance \"{name}\" cannot list components.");
            foreach (var component in components.EnumerateArray())
            {
                var type = OptionalString(component, "type") ?? throw new SceneFormatException($"A component of \"{name}\" has no \"type\".");
                node.Components.Add(new ComponentNode(type)
                {
                    Id = OptionalId(component, ids),
                    Enabled = component.TryGetProperty("enabled", out var enabled) ? enabled.GetBoolean() : null,
                    Fields = component.TryGetProperty("fields", out var fields) ? fields.Clone() : null,
                });
            }
        }
        if (element.TryGetProperty("children", out var children))
        {
            if (template != null) throw new SceneFormatException($"Template instance \"{name}\" cannot list children.");
            foreach (var child in children.EnumerateArray()) node.Children.Add(ReadObject(child, ids, ref count));
        }
        return node;
    }

    private static string? OptionalString(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value.GetString() : null;

    private static JsonElement? OptionalProperty(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value.Clone() : null;

    private static int? OptionalId(JsonElement element, HashSet<int> ids)
    {
        if (!element.TryGetProperty("id", out var value)) return null;
        var id = value.GetInt32();
        if (!ids.Add(id)) throw new SceneFormatException($"The id {id} is used twice.");
        return id;
    }
}

internal sealed class ObjectNode(string name)
{
    public string Name { get; } = name;
    public int? Id { get; init; }
    public string? Template { get; init; }
    public string? Tag { get; init; }
    public bool? Active { get; init; }
    public JsonElement? Position { get; init; }
    public JsonElement? Rotation { get; init; }
    public JsonElement? Scale { get; init; }
    public JsonElement? Layer { get; init; }
    public List<ComponentNode> Components { get; } = [];
    public List<ObjectNode> Children { get; } = [];
}

internal sealed class ComponentNode(string type)
{
    public string Type { get; } = type;
    public int? Id { get; init; }
    public bool? Enabled { get; init; }
    public JsonElement? Fields { get; init; }
}
