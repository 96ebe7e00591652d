using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A face of the largest size a face may take, with a picture strike, loaded as the program loads its faces.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class LargestFaceMemoryTests : IDisposable
{
    private const long Slack = 32L << 20;

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("largest-face-");

    public void Dispose() => _scratch.Delete(recursive: true);

    // the font library holds the face twice (its copy without the pictures too) and the ledger counts both; the load
    // leaves nothing else behind, no managed copy the collector would find later, and the font destroyed frees it all.
    // The native heap is measured exactly; the process's resident size only from above, as the collector may give
    // freed regions back to the system while the face loads and shrink the process by as much as it grows
    [WithSourceFaceFact]
    public void A_face_of_the_largest_size_costs_the_process_what_the_font_library_holds_of_it_and_no_more()
    {
        var path = LargestFace();
        static long Charged() => MemoryLedger.Shared.LargestHolders(1000).Where(h => h.Holder == "the faces of font 'largest'").Sum(h => h.Bytes);
        var before = SettledResident();
        var heapBefore = NativeHeapInUse();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        var font = Font.FromFiles("largest", [path]);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var heapLoaded = NativeHeapInUse();
        var loaded = Resident();

        Assert.Equal(2L * SkiaGlyphRasterizer.MaxFaceBytes, Charged());
        Assert.True(font.GetGlyph('A', 20, false).HasPicture);
        Assert.True(allocated < Slack, $"loading the face allocated {allocated >> 20} MB of managed memory");
        Assert.InRange(heapLoaded - heapBefore, Charged() - Slack, Charged() + Slack);
        Assert.True(loaded - before < Charged() + Slack, $"loading the face grew the process by {(loaded - before) >> 20} MB");

        Object.DestroyImmediate(font);
        Assert.Equal(0, Charged());
        Assert.InRange(NativeHeapInUse() - heapBefore, -Slack, Slack);
        Assert.True(SettledResident() - before < Slack, "the destroyed font left its memory in the process");
    }

    // what the C heap has handed out and not taken back, over all its arenas and its directly mapped blocks
    private static long NativeHeapInUse()
    {
        var info = MallInfo2();
        return (long)(info.InUseSmall + info.Mapped);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct HeapInfo
    {
        public nuint Arena, FreeChunks, FastChunks, MappedChunks, Mapped, MaxUsed, FastFree, InUseSmall, Free, TopReleasable;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern HeapInfo MallInfo2();

    // after a collection the runtime gives its freed regions back to the system over the next moments: measured
    // before that ends, the process would shrink while the face loads and hide what the face costs
    private static long SettledResident()
    {
        long last = long.MaxValue;
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(5); Thread.Sleep(100))
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var now = Resident();
            if (System.Math.Abs(now - last) < 1 << 20) return now;
            last = now;
        }
        return last;
    }

    private static long Resident()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    // the installed face with a picture strike, and a last table that fills the file to the largest size a face may
    // take, left a hole in the file so that no test memory holds it
    private string LargestFace()
    {
        var face = ColourFaces.All.Single(k => k.Name == "sbix picture").Make(File.ReadAllBytes(DamagedFontTests.Source));
        var padded = FontFiles.Build([.. FontFiles.Tables(face), ("zpad", new byte[4])]);
        var count = BinaryPrimitives.ReadUInt16BigEndian(padded.AsSpan(4));
        var record = padded.AsSpan(12 + 16 * (count - 1));
        var start = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)(SkiaGlyphRasterizer.MaxFaceBytes - start));
        var path = Path.Combine(_scratch.FullName, "largest.ttf");
        using (var file = File.Create(path))
        {
            file.Write(padded);
            file.SetLength(SkiaGlyphRasterizer.MaxFaceBytes);
        }
        return path;
    }
}
