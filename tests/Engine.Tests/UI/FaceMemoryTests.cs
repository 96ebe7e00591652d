using System.Diagnostics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A face disposed of gives its memory back: the Chinese face read, drawn from and disposed of again and again in a
/// process of its own (FaceProbe) holds its resident memory flat, where each read once kept the face's size in the
/// library's glyph cache.
/// </summary>
public sealed class FaceMemoryTests
{
    private const string Chinese = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [Fact]
    public async Task Two_hundred_reads_and_disposals_of_the_chinese_face_hold_native_memory_flat()
    {
        Assert.True(File.Exists(Chinese), Chinese + " is not installed");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "FaceProbe.dll"), "--reloads", "200", Chinese }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync();

        Assert.True(process.ExitCode == 0, output + await errors);
        var resident = output.Trim().Split(' ');
        Assert.Equal("resident", resident[0]);
        var (settled, after) = (long.Parse(resident[1]), long.Parse(resident[2]));
        // the face is 4 MB: 180 more reads that each kept it would hold over 700 MB more
        Assert.True(after - settled < 32 * 1024, $"{settled} KiB after 20 reads, {after} KiB after 200");
    }
}
