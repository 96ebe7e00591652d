using System.Diagnostics;

namespace Engine.Video;

/// <summary>
/// Locates the external decoder programs. Their folder can be set with the environment variable
/// GAME_FFMPEG_DIR; otherwise they are looked up on PATH.
/// </summary>
public static class MediaTools
{
    public static string FfmpegPath => Resolve("ffmpeg");

    public static string FfprobePath => Resolve("ffprobe");

    /// <summary>True when both programs can be found.</summary>
    public static bool Available => TryFind("ffmpeg") != null && TryFind("ffprobe") != null;

    /// <summary>Starts a program with its arguments passed one by one (never through a shell).</summary>
    internal static Process Start(string program, IEnumerable<string> arguments, bool redirectInput = false)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        try
        {
            #pragma warning disable RS0030 // the decoders write nothing: what they make comes back on their output
            return Process.Start(info) ?? throw new VideoException($"[Video] Could not start {program}.");
            #pragma warning restore RS0030
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new VideoException($"[Video] Decoder program not found: {program}", e);
        }
    }

    private static string Resolve(string name) =>
        TryFind(name) ?? throw new VideoException($"[Video] Decoder program not found: {name} (install ffmpeg or set GAME_FFMPEG_DIR)");

    private static string? TryFind(string name)
    {
        var fileName = OperatingSystem.IsWindows() ? name + ".exe" : name;
        var dir = Environment.GetEnvironmentVariable("GAME_FFMPEG_DIR");
        var folders = string.IsNullOrEmpty(dir)
            ? (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            : [dir];
        foreach (var folder in folders)
        {
            if (folder.Length == 0) continue;
            var candidate = Path.Combine(folder, fileName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
