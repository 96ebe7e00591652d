/*
 * Makes the clips for the video tests in a temporary folder by running the ffmpeg program, and
 * deletes the folder on Dispose. The constructor does all the work, so a failed encoding stops the
 * tests that need the fixture before they begin.
 */
using System.Diagnostics;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>Short clips made with the decoder's own encoder: frame n has red = 20 n, so a picture names its index.</summary>
public sealed class VideoFixture : IDisposable
{
    public VideoFixture()
    {
        Folder = Directory.CreateTempSubdirectory("video-tests").FullName;
        Numbered = Path.Combine(Folder, "numbered.mkv");
        // FFV1 is lossless and bgr0 avoids a colour conversion, so the red values survive
        // encoding. Ten frames give 0 to 180, which fits a byte.
        Encode(Numbered, "-f", "lavfi", "-i", "color=c=black:s=16x16:r=10:d=1,geq=r='N*20':g=0:b=0",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=8000:duration=1",
            "-c:v", "ffv1", "-pix_fmt", "bgr0", "-c:a", "pcm_s16le", "-ac", "1");
        Logo = Path.Combine(Folder, "logo.mp4");
        Encode(Logo, "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10:duration=1", "-pix_fmt", "yuv420p", "-c:v", "libx264");
        Corrupt = Path.Combine(Folder, "corrupt.mp4");
        // Computed rather than random, so the broken file has the same bytes on each run.
        File.WriteAllBytes(Corrupt, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray());
    }

    public string Folder { get; }

    public string Numbered { get; }

    public string Logo { get; }

    public string Corrupt { get; }

    private static void Encode(string output, params string[] arguments)
    {
        var info = new ProcessStartInfo(MediaTools.FfmpegPath) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(arguments).Append(output)) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Read before waiting for the exit: an encoder blocked on a full error pipe would not end.
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(HangGuard.Limit), "hang guard: the encoder did not end");
        Assert.True(process.ExitCode == 0, error);
    }

    public void Dispose() => Directory.Delete(Folder, true);
}

[CollectionDefinition("video")]
public sealed class VideoCollection : ICollectionFixture<VideoFixture>;
