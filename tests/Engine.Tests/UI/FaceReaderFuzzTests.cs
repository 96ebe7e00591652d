using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Seeded mutations of the machine's default faces and of the compact face, each read and drawn as the program
/// does in a process of its own (FaceProbe): every one ends by itself within its time, draws or is refused by name,
/// and stays within its memory. A crash, a hang or a runaway picture there would take a player's client down.
/// </summary>
public sealed class FaceReaderFuzzTests : IDisposable
{
    private const int MutationsPerFace = 75;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const long MemoryLimitBytes = 768L << 20;

    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("face-fuzz-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [Fact]
    public void Every_mutated_face_is_drawn_or_refused_by_a_probe_that_ends_in_time_within_its_memory()
    {
        var sources = Font.DefaultFacePaths.Where(File.Exists).Select(p => (Name: Path.GetFileName(p), Data: File.ReadAllBytes(p)))
            .Append((Name: "compact.otf", Data: FontFiles.CompactFace(cidKeyed: false)))
            .Append((Name: "compact-cid.otf", Data: FontFiles.CompactFace(cidKeyed: true)))
            .ToArray();
        var cases = sources.SelectMany((source, s) => Enumerable.Range(0, MutationsPerFace).Select(i => (source.Name, source.Data, Seed: s * 1000 + i))).ToArray();
        var failures = new ConcurrentBag<string>();
        var outcomes = new ConcurrentBag<bool>();

        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = System.Math.Clamp(Environment.ProcessorCount / 4, 1, 4) }, c =>
        {
            var (mutation, data) = Mutate(c.Data, new Random(c.Seed));
            var path = Path.Combine(_scratch.FullName, $"{c.Seed}-{c.Name}");
            File.WriteAllBytes(path, data);
            var what = $"{c.Name}, seed {c.Seed} ({mutation})";
            var (exit, output, fault) = Probe(path);
            File.Delete(path);
            if (fault != null) failures.Add($"{what}: {fault}");
            else if (exit != 0) failures.Add($"{what}: exit {exit}\n{output}");
            else if (!output.StartsWith("drawn ") && !output.StartsWith($"refused: Font '{Path.GetFileName(path)}' ")) failures.Add($"{what}: said {output}");
            else if (PeakBytes(output) > MemoryLimitBytes) failures.Add($"{what}: peaked at {PeakBytes(output) >> 20} MiB");
            else outcomes.Add(output.StartsWith("drawn "));
        });

        Assert.True(failures.IsEmpty, string.Join('\n', failures));
        Assert.Equal(cases.Length, outcomes.Count);
        Assert.Contains(true, outcomes);
    }

    // One of a few kinds of damage a bad write or a hostile file makes, at a place and of a size the seed picks,
    // mostly inside one table so that the reader gets past the directory to the tables' own counts and offsets.
    private static (string Mutation, byte[] Data) Mutate(byte[] whole, Random random)
    {
        var data = (byte[])whole.Clone();
        var tables = Tables(data);
        var (tag, start, length) = tables[random.Next(tables.Count)];
        int At(int width) => start + random.Next(System.Math.Max(1, length - width + 1));
        switch (random.Next(5))
        {
            case 0:
                for (var n = random.Next(1, 5); n > 0; n--) data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
                return ("bits flipped anywhere", data);
            case 1:
                for (var n = random.Next(1, 5); n > 0; n--) data[At(1)] = (byte)random.Next(256);
                return ($"bytes changed in '{tag}'", data);
            case 2:
            {
                ushort[] words = [0, 1, 0x7FFF, 0x8000, 0xFFFF, (ushort)random.Next(0x10000)];
                var at = At(2);
                if (at + 2 <= data.Length) BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), words[random.Next(words.Length)]);
                return ($"a word set in '{tag}' at {at - start}", data);
            }
            case 3:
            {
                uint[] longs = [0, 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, (uint)data.Length, (uint)random.Next()];
                var at = At(4);
                if (at + 4 <= data.Length) BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), longs[random.Next(longs.Length)]);
                return ($"a long set in '{tag}' at {at - start}", data);
            }
            default:
            {
                var end = At(0);
                return ($"cut in '{tag}' at {end - start}", data[..end]);
            }
        }
    }

    // The face's tables as its directory names them, clamped to its bytes.
    private static List<(string Tag, int Start, int Length)> Tables(byte[] face)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        var tables = new List<(string, int, int)>(count);
        for (var i = 0; i < count; i++)
        {
            var record = face.AsSpan(12 + 16 * i, 16);
            var start = (int)System.Math.Min(BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (uint)face.Length);
            var length = (int)System.Math.Min(BinaryPrimitives.ReadUInt32BigEndian(record[12..]), (uint)(face.Length - start));
            tables.Add((System.Text.Encoding.ASCII.GetString(record[..4]), start, length));
        }
        return tables;
    }

    private static (int Exit, string Output, string? Fault) Probe(string face)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "FaceProbe.dll"));
        start.ArgumentList.Add(face);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        while (!process.WaitForExit(50))
        {
            var fault = clock.Elapsed > Patience ? $"still running after {Patience.TotalSeconds:0} s"
                : Memory(process) > MemoryLimitBytes ? $"took {Memory(process) >> 20} MiB" : null;
            if (fault == null) continue;
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "", fault);
        }
        process.WaitForExit();
        return (process.ExitCode, (output.Result + errors.Result).Trim(), null);
    }

    // The probe's memory now; 0 once it has ended between two looks.
    private static long Memory(Process process)
    {
        try
        {
            process.Refresh();
            return process.WorkingSet64;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    private static long PeakBytes(string output) =>
        long.Parse(output.Split('\n').Last(l => l.StartsWith("peak ")).Split(' ')[1]) * 1024;
}
