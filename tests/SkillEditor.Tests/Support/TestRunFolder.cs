namespace SkillEditor.Tests.Support;

/// <summary>
/// The one temporary folder of this test run: every file the editor's tests write lies below it, so that two runs
/// on one machine never share a tree or a picture. A run's trees come to about a gigabyte, so each run holds a lock
/// in its folder and, as it starts, takes away the folders of earlier runs that no running test holds.
/// </summary>
internal static class TestRunFolder
{
    private const string Prefix = "skilleditor-tests-", LockName = "run.lock";

    private static readonly Lazy<string> s_root = new(CreateRoot);

    // held open for the life of the test process: the operating system lets go of it however the process ends
    private static FileStream? s_held;

    public static string Root => s_root.Value;

    /// <summary>A fresh folder below the run's, named <paramref name="name"/> and a unique suffix.</summary>
    public static string NewFolder(string name) => Path.Combine(Root, name, Guid.NewGuid().ToString("N"));

    private static string CreateRoot()
    {
        string root = Directory.CreateTempSubdirectory(Prefix).FullName;
        s_held = new FileStream(Path.Combine(root, LockName), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        _ = Task.Run(() => RemoveEarlierRuns(root));
        return root;
    }

    private static void RemoveEarlierRuns(string current)
    {
        foreach (string folder in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            if (folder == current)
                continue;
            try
            {
                using (FileStream? free = Engine.ExclusiveFile.TryOpen(Path.Combine(folder, LockName)))
                {
                    if (free is null)
                        continue;
                }
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"An earlier test run's folder {folder} could not be removed: {e.Message}");
            }
        }
    }
}
