using Engine.UI;

// Reads one font file as the program does and draws a spread of its glyphs at a few sizes, in a process of its own,
// so that a test can send it damaged faces: it prints "drawn N" or "refused: why", then its peak memory in KiB.
// With "--reloads N" it reads, draws from and disposes of the face N times and prints its resident memory in KiB
// after the first tenth of them and after all ("resident A B"): a face disposed of must give its memory back.
if (args is not ([_] or ["--reloads", _, _]) || (args.Length == 3 && !int.TryParse(args[1], out _)))
{
    Console.Error.WriteLine("usage: FaceProbe [--reloads N] FONT-FILE");
    return 2;
}
if (args.Length == 3)
{
    var reloads = int.Parse(args[1]);
    var settled = 0L;
    for (var i = 0; i < reloads; i++)
    {
        using (var face = SkiaGlyphRasterizer.FromFile(args[2]))
            foreach (var codepoint in "Sample Realm 示例世界") face.Rasterize(codepoint, 24);
        if (i == reloads / 10) settled = Resident();
    }
    Console.WriteLine($"resident {settled} {Resident()}");
    return 0;
}
try
{
    using var face = SkiaGlyphRasterizer.FromFile(args[0]);
    var drawn = 0;
    foreach (var size in (int[])[9, 24, 96])
        foreach (var codepoint in Codepoints())
            if (face.Rasterize(codepoint, size) is { Width: > 0 }) drawn++;
    Console.WriteLine($"drawn {drawn}");
}
catch (InvalidDataException e)
{
    Console.WriteLine($"refused: {e.Message}{Environment.NewLine}{e.StackTrace}");
}
Console.WriteLine($"peak {Status("VmHWM:") ?? Environment.WorkingSet / 1024}");
return 0;

// Latin letters and signs, accented letters (composite glyphs), and common CJK characters.
static IEnumerable<int> Codepoints() =>
    Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0xC0, 0x40)).Concat(Enumerable.Range(0x4E00, 0x40)).Concat([0x3000, 0xFF01, 0x10FFFD]);

// Resident memory after a full collection: what the face's managed bytes took is given back, what is left is native.
static long Resident()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    return Status("VmRSS:") ?? Environment.WorkingSet / 1024;
}

static long? Status(string key)
{
    var line = File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(key)) : null;
    return line == null ? null : long.Parse(line[key.Length..].Trim().Split(' ')[0]);
}
