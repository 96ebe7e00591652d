using Engine.UI;

// Reads one font file as the program does and draws a spread of its glyphs at a few sizes, in a process of its own,
// so that a test can send it damaged faces: it prints "drawn N" or "refused: why", then its peak memory in KiB.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: FaceProbe FONT-FILE");
    return 2;
}
var path = args[0];
try
{
    using var face = SkiaGlyphRasterizer.FromFile(path);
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
Console.WriteLine($"peak {PeakKiB()}");
return 0;

// Latin letters and signs, accented letters (composite glyphs), and common CJK characters.
static IEnumerable<int> Codepoints() =>
    Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0xC0, 0x40)).Concat(Enumerable.Range(0x4E00, 0x40)).Concat([0x3000, 0xFF01, 0x10FFFD]);

static long PeakKiB()
{
    var line = File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:")) : null;
    return line == null ? Environment.WorkingSet / 1024 : long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]);
}
