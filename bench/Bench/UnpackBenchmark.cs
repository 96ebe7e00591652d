using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Game.Platform;

namespace Bench;

/// <summary>
/// The first-run unpacking of an archive of 200,000 one-byte entries into the storage, against a plain extraction
/// of the same archive into a folder on the same disk. BENCH_UNPACK_ENTRIES sets another count, so a run that only
/// checks the benchmark works (CI's dry job) does not spend minutes on it.
/// </summary>
[MemoryDiagnoser]
public class UnpackBenchmark
{
    private static readonly int EntryCount = CountSetting.Of("BENCH_UNPACK_ENTRIES", 200_000);
    private const int EntriesPerFolder = 500;

    private string _root = string.Empty;
    private string _archive = string.Empty;
    private string _plain = string.Empty;
    private string _storage = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("unpack-bench").FullName;
        _archive = Path.Combine(_root, "source.zip");
        _plain = Path.Combine(_root, "plain");
        _storage = Path.Combine(_root, "storage");
        using (var zip = ZipFile.Open(_archive, ZipArchiveMode.Create))
        {
            for (int i = 0; i < EntryCount; i++)
            {
                using var entry = zip.CreateEntry($"data/f{i / EntriesPerFolder:D3}/e{i:D6}.txt", CompressionLevel.Fastest).Open();
                entry.WriteByte((byte)('a' + i % 26));
            }
            using var record = new StreamWriter(zip.CreateEntry(ApplicationManager.m_VersionFileName).Open());
            record.Write("{\"appversion\": \"1.0.0\", \"resversion\": 1, \"patch\": 0}");
        }
    }

    [IterationSetup]
    public void Clear()
    {
        foreach (var folder in new[] { _plain, _storage })
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
        }
        File.Copy(_archive, Path.Combine(_storage, ApplicationManager.m_DataFile));
        ApplicationManager.Instance.persistentDataPath = _storage.Replace('\\', '/');
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public void PlainExtraction() => ZipFile.ExtractToDirectory(_archive, _plain);

    [Benchmark]
    public void UnpackIntoStorage() => ApplicationManager.Instance.UnpackFiles();
}
