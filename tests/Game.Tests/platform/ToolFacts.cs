using Engine.Video;

namespace Game.Tests.Platform;

/// <summary>A test that needs the external encoder programs; skipped with the reason when they are missing.</summary>
public sealed class NeedsFfmpegFactAttribute : FactAttribute
{
    public NeedsFfmpegFactAttribute()
    {
        if (!MediaTools.Available) Skip = "ffmpeg and ffprobe are not installed (apt-get install ffmpeg)";
    }
}

/// <summary>Runs ffprobe on a file and returns "codec width height duration" of its first video stream.</summary>
public static class Probe
{
    public static string[] VideoStream(string path)
    {
        var info = new System.Diagnostics.ProcessStartInfo(MediaTools.FfprobePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=codec_name,width,height", "-of", "csv=p=0", path })
            info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(HangGuard.Limit), "hang guard: ffprobe did not end");
        return output.Trim().Split(',');
    }

    /// <summary>Makes a short test video with the encoder.</summary>
    public static void MakeVideo(string path, int frames = 6)
    {
        var info = new System.Diagnostics.ProcessStartInfo(MediaTools.FfmpegPath) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-y", "-v", "error", "-f", "lavfi", "-i", $"testsrc=size=32x24:rate=25", "-frames:v", frames.ToString(), "-pix_fmt", "yuv420p", path })
            info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(HangGuard.Limit) && process.ExitCode == 0, "ffmpeg could not make the test video");
    }
}
