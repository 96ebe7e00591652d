using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// A bundle's material entry, a JSON object:
/// <code>
/// { "shader": "Unlit/Texture", "renderQueue": 2450, "enableInstancing": true, "keywords": [ "FOG" ],
///   "colors": { "_Color": "#FF8000" }, "floats": { "_Cutoff": 0.5 }, "vectors": { "_Wind": [1, 0, 0, 0] },
///   "textures": { "_MainTex": { "asset": "shared/tex.bundle", "name": "stone" } } }
/// </code>
/// Only "shader" is required; values are written as scene fields are, textures by asset address.
/// </summary>
public static class MaterialFile
{
    public static Material Decode(string name, byte[] data)
    {
        try
        {
            using var document = JsonDocument.Parse(Encoding.UTF8.GetString(data), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object.");
            var shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() : null;
            if (string.IsNullOrEmpty(shaderName)) throw new FormatException("it names no \"shader\".");
            var shader = Shader.Find(shaderName)
                         ?? throw new FormatException(ShaderLoadFailures.Explain(shaderName) ?? $"it names the unknown shader \"{shaderName}\".");
            var material = new Material(shader) { Name = name };
            if (root.TryGetProperty("renderQueue", out var queue)) material.RenderQueue = queue.GetInt32();
            if (root.TryGetProperty("enableInstancing", out var instancing)) material.EnableInstancing = instancing.GetBoolean();
            if (root.TryGetProperty("keywords", out var keywords))
            {
                foreach (var keyword in keywords.EnumerateArray()) material.EnableKeyword(keyword.GetString() ?? string.Empty);
            }
            // a texture that cannot be had costs the material that texture, not the material: what it draws is still drawn
            var reader = FieldValueReader.ForAssetFile(name, keepWithoutMissingAssets: true);
            Each(root, "floats", p => material.SetFloat(p.Name, (float)reader.Read(p.Value, typeof(float))!));
            Each(root, "colors", p => material.SetColor(p.Name, (Color)reader.Read(p.Value, typeof(Color))!));
            Each(root, "vectors", p => material.SetVector(p.Name, (Vector4)reader.Read(p.Value, typeof(Vector4))!));
            var leftEmpty = new List<(string Owner, AssetReferenceException Missing)>();
            Each(root, "textures", p =>
            {
                int before = reader.LeftEmpty.Count;
                var texture = (Texture?)reader.Read(p.Value, typeof(Texture));
                if (reader.LeftEmpty.Count > before) leftEmpty.Add(($"Texture \"{p.Name}\" of material \"{name}\"", reader.LeftEmpty[^1].Missing));
                else material.SetTexture(p.Name, texture);
            });
            // told once the whole file has read: a file that fails for another reason is missing itself
            foreach (var (owner, missing) in leftEmpty) AssetReferences.ReportMissing(owner, missing, texture: true, others: 0);
            return material;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException($"Material '{name}' cannot be read: {(e is JsonException json ? JsonFaultText.Describe(json) : e.Message)}", e);
        }
    }

    private static void Each(JsonElement root, string member, Action<JsonProperty> apply)
    {
        if (!root.TryGetProperty(member, out var values)) return;
        if (values.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{member}\" is not a JSON object.");
        foreach (var property in values.EnumerateObject())
        {
            try
            {
                apply(property);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw new FormatException($"\"{member}\".\"{property.Name}\": {e.Message}", e);
            }
        }
    }
}
