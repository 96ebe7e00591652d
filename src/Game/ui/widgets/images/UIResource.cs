using Engine.UI;

/// <summary>Script-side helpers for the UI's pictures.</summary>
public static class UIResource
{
    /// <summary>The frames of a sequence: the sprite called <paramref name="name"/>, then name_1, name_2 and on while they exist.</summary>
    public static List<Sprite> GetImageList(UIAtlas? atlas, string name)
    {
        var frames = new List<Sprite>();
        if (atlas == null || atlas.Get(name) is not { } first) return frames;
        frames.Add(first);
        for (var i = 1; atlas.Get(name + "_" + i) is { } next; i++) frames.Add(next);
        return frames;
    }
}
