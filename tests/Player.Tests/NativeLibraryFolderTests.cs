using System.Runtime.InteropServices;

namespace Player.Tests;

/// <summary>
/// The program's folder, as its tests are built beside it, carries the native libraries of the machine that built
/// it alone: no other desktop's, no mobile platform's, no native debug symbols.
/// </summary>
public sealed class NativeLibraryFolderTests
{
    [Fact]
    public void The_build_carries_only_this_machines_native_libraries()
    {
        var runtimes = Path.Combine(AppContext.BaseDirectory, "runtimes");
        var host = RuntimeInformation.RuntimeIdentifier;
        var hostSystem = host.Split('-')[0];
        var files = Directory.EnumerateFiles(runtimes, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(runtimes, f)).ToArray();

        var platforms = files.Select(f => f.Split(Path.DirectorySeparatorChar)[0]).Distinct().ToArray();
        Assert.All(platforms, p => Assert.True(p == host || p == hostSystem, $"natives of {p} beside the program ({host} built it)"));
        Assert.DoesNotContain(files, f => f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase));
        // the window's, the faces' and Lua's libraries are there
        foreach (var library in new[] { "raylib", "SkiaSharp", "lua54" })
            Assert.Contains(files, f => Path.GetFileName(f).Contains(library, StringComparison.OrdinalIgnoreCase));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Player.dll")));
    }
}
