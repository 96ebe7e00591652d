namespace Engine.Video;

/// <summary>
/// How saved data names a video: by its path below the packaged data folder
/// (<see cref="Application.StreamingAssetsPath"/>), where the program's videos lie. A saved name never reaches
/// outside that folder.
/// </summary>
internal static class StreamingVideos
{
    /// <summary>The name a clip is saved under; a clip from outside the packaged data folder cannot be saved.</summary>
    public static string NameOf(VideoClip clip)
    {
        var root = Path.GetFullPath(Application.StreamingAssetsPath);
        var relative = Path.GetRelativePath(root, Path.GetFullPath(clip.OriginalPath)).Replace('\\', '/');
        if (Path.IsPathRooted(relative) || relative == ".." || relative.StartsWith("../", StringComparison.Ordinal))
            throw new InvalidOperationException($"holds the video {clip.OriginalPath}, which lies outside the packaged data folder {root}, so it cannot be saved.");
        return relative;
    }

    /// <summary>The clip a saved name stands for, opened from the packaged data folder.</summary>
    public static VideoClip Open(string name)
    {
        var root = Path.GetFullPath(Application.StreamingAssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, name));
        bool inside = !Path.IsPathRooted(name) && !name.Contains('\0')
            && full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside) throw new InvalidDataException($"the video '{name}' is not a path inside the packaged data folder");
        try
        {
            return VideoClip.Open(full);
        }
        catch (VideoException e)
        {
            throw new InvalidDataException($"the video '{name}' cannot be opened: {e.Message}", e);
        }
    }
}
