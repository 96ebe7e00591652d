using BenchmarkDotNet.Attributes;
using Game;
using Game.Platform;
using GameModule.Update;

namespace Bench;

/// <summary>
/// The storage's side of an update of 10,000 files: each download written under its temporary name, read for its
/// digest, put in place and its row appended to the table. The baseline makes the calls the client made before every
/// write went through the writer (the download made by its path and synced, moved by a plain rename). The update
/// now writes the download and puts it in place by the one replace, which syncs its bytes and then its folder's entry;
/// the third case is the writer with the download synced and moved by a plain rename, as it stood before, so the
/// folder's sync shows apart from the writer's own cost. The table's row is appended the same way in all three.
/// BENCH_UPDATE_FILES sets another count, as CI's dry job does.
/// </summary>
[MemoryDiagnoser]
public class UpdatePlaceBenchmark
{
    private static readonly int FileCount = CountSetting.Of("BENCH_UPDATE_FILES", 10_000);
    private const int FilesPerFolder = 500, FileSize = 1024;

    private string _root = string.Empty;
    private string _storage = string.Empty;
    private string _table = string.Empty;
    private byte[] _bytes = [];
    private string _md5 = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("update-place-bench").FullName;
        _storage = Path.Combine(_root, "storage");
        _table = Path.Combine(_storage, PatchManager.Md5FileName);
        _bytes = new byte[FileSize];
        new Random(7).NextBytes(_bytes);
        _md5 = MD5Util.ComputeHash(_bytes);
    }

    // each update starts from an empty storage and table
    [IterationSetup]
    public void Clear()
    {
        if (Directory.Exists(_storage)) Directory.Delete(_storage, recursive: true);
        Directory.CreateDirectory(_storage);
        ApplicationManager.Instance.persistentDataPath = _storage.Replace('\\', '/');
        Md5Table.Save(_table, []);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    private static string Row(int i) => $"data/f{i / FilesPerFolder:D3}/e{i:D5}.bundle";

    [Benchmark(Baseline = true)]
    public void RawCalls()
    {
        for (int i = 0; i < FileCount; i++)
        {
            var target = Path.Combine(_storage, Row(i));
            var temp = target + DownloadTask.TempSuffix;
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(_bytes);
                file.Flush(flushToDisk: true);
            }
            if (MD5Util.ComputeFileHash(temp) != _md5) throw new InvalidOperationException("The download of " + temp + " does not match");
            File.Move(temp, target, overwrite: true);
            Md5Table.Append(_table, Row(i), _md5, FileSize, 1);
        }
    }

    [Benchmark]
    public void OneReplace() => Update(synced: false, static (temp, target) => temp.ReplaceInto(target));

    [Benchmark]
    public void SyncedAndRenamedThroughTheWriter() => Update(synced: true, static (temp, target) => temp.MoveTo(target));

    private void Update(bool synced, Action<Engine.WritePlace, Engine.WritePlace> place)
    {
        for (int i = 0; i < FileCount; i++)
        {
            var target = DownloadTask.TargetOf(null, Row(i));
            var temp = DownloadTask.TempOf(target);
            temp.CreateFolderAbove();
            using (var file = temp.CreateNew(FileShare.None))
            {
                file.Write(_bytes);
                file.Flush(flushToDisk: synced);
            }
            if (MD5Util.ComputeFileHash(temp.Path) != _md5) throw new InvalidOperationException("The download of " + temp + " does not match");
            place(temp, target);
            Md5Table.Append(_table, Row(i), _md5, FileSize, 1);
        }
    }
}
