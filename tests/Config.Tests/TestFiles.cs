using System.Runtime.CompilerServices;
using System.Text;

namespace Config.Tests;

/// <summary>Fixture paths and scratch directories for the config tests.</summary>
internal static class TestFiles
{
    public static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    /// <summary>
    /// A fresh copy of the fixture data tree that a test may change: the fixture files over a generated sample of
    /// every other table, since a load reads all tables of the registry.
    /// </summary>
    public static string CopyDataTree()
    {
        string target = NewDirectory();
        CopyFiles(Samples.SampleTree.Shared, target);
        CopyFiles(Path.Combine(Fixtures, "data"), target);
        return target;
    }

    public static void CopyFiles(string source, string target)
    {
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    private static readonly string Scratch = CreateScratch();

    public static string NewDirectory()
    {
        string dir = Path.Combine(Scratch, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>One scratch root per test run, removed when the run ends.</summary>
    private static string CreateScratch()
    {
        string root = Path.Combine(Path.GetTempPath(), "cfgtests-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
                // A file still open at exit only leaves a temp folder behind.
            }
        };
        return root;
    }

    public static string WriteBytes(byte[] bytes)
    {
        string path = Path.Combine(NewDirectory(), "t.data");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string WriteText(string text) => WriteBytes(new UTF8Encoding(false).GetBytes(text));

    public static string Repository([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
}
