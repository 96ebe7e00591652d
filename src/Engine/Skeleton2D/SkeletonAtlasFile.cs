namespace Engine.Skeleton2D;

/// <summary>
/// The atlas file, a JSON object: the picture by asset address and its regions in pixels from the picture's
/// top-left corner.
/// <code>
/// { "texture": { "asset": "model2d/imp.bundle", "name": "imp.png" },
///   "regions": { "head": { "x": 0, "y": 0, "width": 64, "height": 48 } } }
/// </code>
/// </summary>
public static class SkeletonAtlasFile
{
    public static SkeletonAtlas Read(string name, byte[] data)
    {
        using var document = JsonReading.Parse("atlas", name, data);
        var json = new JsonReading("atlas", name);
        var root = document.RootElement;
        json.RequireObject(root, string.Empty);
        var texture = json.Asset<Texture2D>(root, string.Empty, "texture");
        var atlas = new SkeletonAtlas(name, texture);
        foreach (var region in json.Object(root, string.Empty, "regions", required: true).EnumerateObject())
        {
            var path = "regions." + region.Name;
            json.RequireObject(region.Value, path);
            try
            {
                atlas.AddRegion(region.Name, json.Integer(region.Value, path, "x", 0), json.Integer(region.Value, path, "y", 0),
                    json.Integer(region.Value, path, "width", 0), json.Integer(region.Value, path, "height", 0));
            }
            catch (ArgumentException e)
            {
                throw json.Fault(path, e.Message, e);
            }
        }
        return atlas;
    }
}
