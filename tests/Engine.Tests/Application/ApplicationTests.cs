/*
 * Checks the process-wide settings of Engine.Application and SystemInfo: how storage folders are
 * normalised and created, how the scratch folder is named and removed, how quitting is announced,
 * and how platform facts are overridden. The tests write to static state, so they share a
 * collection with other suites that do the same, and finally blocks undo handlers, pinned values
 * and temporary folders. Tests that need a disk work under a freshly made temporary folder of
 * their own.
 */
namespace Engine.Tests;

/// <summary>Application settings are process-wide; these tests run in one collection and restore what they change.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class ApplicationTests
{
    [Fact]
    public void FoldersAreNormalisedToForwardSlashesWithoutATrailingSlash()
    {
        var root = Directory.CreateTempSubdirectory("app-").FullName;
        try
        {
            // The setter both trims and creates: root + "/save/" must read back as root + "/save",
            // and since nothing else here makes that folder, the existence check below proves the
            // setter did.
            Engine.Application.PersistentDataPath = root + Path.DirectorySeparatorChar + "save" + Path.DirectorySeparatorChar;
            // The ".." segment must be resolved, so "packaged/../packaged" reads back as just
            // "packaged".
            Engine.Application.StreamingAssetsPath = Path.Combine(root, "packaged", "..", "packaged");

            Assert.Equal(root.Replace('\\', '/') + "/save", Engine.Application.PersistentDataPath);
            Assert.Equal(root.Replace('\\', '/') + "/packaged", Engine.Application.StreamingAssetsPath);
            Assert.True(Directory.Exists(Engine.Application.PersistentDataPath));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AStorageFolderThatCannotBeMadeIsStillTheOneInForceWithAWarning()
    {
        var root = Directory.CreateTempSubdirectory("app-").FullName;
        var before = Engine.Application.PersistentDataPath;
        try
        {
            // A plain file sits where a parent folder would have to be, so creating "save" beneath
            // it fails on any platform.
            File.WriteAllText(Path.Combine(root, "a file"), "in the way");
            var wanted = Path.Combine(root, "a file", "save");
            using var log = new LogScope();

            Engine.Application.PersistentDataPath = wanted;

            Assert.Equal(wanted.Replace('\\', '/'), Engine.Application.PersistentDataPath);
            var warning = Assert.Single(log.Entries, e => e.Type == LogType.Warning);
            // The match stops at the exception's namespace because the exact type and text after
            // it depend on the operating system.
            Assert.StartsWith("The writable storage " + wanted.Replace('\\', '/') + " cannot be made now: System.IO.", warning.Message);
        }
        finally
        {
            Engine.Application.PersistentDataPath = before;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void TheDefaultScratchFolderIsThisProcesssAndGoesWithIt()
    {
        var folder = Engine.Application.ProcessTemporaryCachePath();
        var product = Path.Combine(Path.GetTempPath(), Engine.Application.CompanyName, Engine.Application.ProductName);
        // The process id in the last segment keeps two running processes of the same product out
        // of each other's scratch files.
        Assert.Equal(Engine.Application.NormalizeFolder(product) + "/process-" + Environment.ProcessId, folder);

        var scratch = Directory.CreateTempSubdirectory("scratch-").FullName;
        Directory.CreateDirectory(Path.Combine(scratch, "RecordingCash", "1"));
        File.WriteAllText(Path.Combine(scratch, "RecordingCash", "1", "0_Frame.jpg"), "frame");
        Engine.Application.RemoveScratch(scratch);
        Assert.False(Directory.Exists(scratch));
        Engine.Application.RemoveScratch(scratch); // already gone: nothing to do, no error
    }

    [Fact]
    public void QuittingIsRaisedOnceAndAThrowingHandlerDoesNotStopTheOthers()
    {
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        Action broken = () => throw new InvalidOperationException("quit handler failed");
        Action last = () => calls.Add("last");
        Engine.Application.Quitting += first;
        Engine.Application.Quitting += broken;
        Engine.Application.Quitting += last;
        var sink = Debug.Sink;
        // The sink is detached while the broken handler throws and put back in the finally block.
        Debug.Sink = null;
        try
        {
            Engine.Application.Quit();
            Assert.True(Engine.Application.IsQuitRequested);
            Engine.Application.NotifyQuitting();
            // The second call must raise nothing, so each handler is reached once across Quit and
            // both notifications.
            Engine.Application.NotifyQuitting();
        }
        finally
        {
            Debug.Sink = sink;
            // The quit state is static and latches after the first notification; left set, it
            // would keep a later test's NotifyQuitting from raising the event.
            Engine.Application.ResetQuitState();
            Engine.Application.Quitting -= first;
            Engine.Application.Quitting -= broken;
            Engine.Application.Quitting -= last;
        }
        Assert.Equal(["first", "last"], calls);
    }

    [Fact]
    public void PlatformFactsCanBePinnedForSimulation()
    {
        var platform = Engine.Application.Platform;
        var memory = SystemInfo.SystemMemorySize;
        try
        {
            Assert.True(memory > 0);
            Engine.Application.Platform = RuntimePlatform.Android;
            Assert.True(Engine.Application.IsMobilePlatform);
            SystemInfo.SystemMemorySize = 1024;
            Assert.Equal(1024, SystemInfo.SystemMemorySize);
            Engine.Application.ForceInternetReachability(NetworkReachability.ReachableViaCarrierDataNetwork);
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Engine.Application.InternetReachability);
        }
        finally
        {
            Engine.Application.Platform = platform;
            SystemInfo.SystemMemorySize = memory;
            // Null lifts the forced value, whereas the platform and memory size are restored from
            // the values read at the start.
            Engine.Application.ForceInternetReachability(null);
        }
        Assert.Equal(Environment.Is64BitProcess, Engine.Application.Is64Bit);
    }
}
