using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Game;
using Game.Platform;
using GameModule.Update;

namespace Bench;

/// <summary>
/// Verifying 200 files of 256 KiB by their MD5 against hashing the same bytes in memory, and downloading the
/// same set from a loopback server with the update's 10 workers.
/// </summary>
[MemoryDiagnoser]
public class LauncherBenchmark
{
    private const int FileCount = 200;
    private const int FileSize = 256 * 1024;

    private readonly List<byte[]> _contents = new();
    private readonly List<string> _paths = new();
    private string _root = string.Empty;
    private LauncherLoopbackServer _server = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("launcher-bench").FullName;
        ApplicationManager.Instance.persistentDataPath = _root;
        var random = new Random(7);
        var served = new Dictionary<string, byte[]>();
        for (int i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            var name = $"data/file{i:D3}.bundle";
            _contents.Add(bytes);
            _paths.Add(Path.Combine(_root, "verify", name));
            Directory.CreateDirectory(Path.GetDirectoryName(_paths[^1])!);
            File.WriteAllBytes(_paths[^1], bytes);
            served["/" + name] = bytes;
        }
        _server = new LauncherLoopbackServer(served);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int HashInMemory()
    {
        int total = 0;
        foreach (var bytes in _contents) total += MD5.HashData(bytes)[0];
        return total;
    }

    [Benchmark]
    public int VerifyFiles()
    {
        int total = 0;
        foreach (var path in _paths) total += MD5Util.ComputeFileHash(path).Length;
        return total;
    }

    [Benchmark]
    public int DownloadWithTenWorkers()
    {
        var downloads = DownloadMgr.Instance;
        downloads.ClearDownloadTask();
        int succeeded = 0;
        for (int i = 0; i < FileCount; i++)
        {
            var name = $"data/file{i:D3}.bundle";
            downloads.AddDownloadTask(_server.Url + "/" + name, null, name, (_, _) => { },
                (code, _, _, _) => { if (code == ErrorCode.SUCCESS) Interlocked.Increment(ref succeeded); }, 0);
        }
        downloads.BeginDownload(10);
        while (!downloads.IsDownloadOver()) Thread.Sleep(1);
        if (succeeded != FileCount) throw new InvalidOperationException($"Only {succeeded} of {FileCount} downloads succeeded.");
        return succeeded;
    }
}
