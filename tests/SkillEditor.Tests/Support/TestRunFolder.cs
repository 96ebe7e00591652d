namespace SkillEditor.Tests.Support;

/// <summary>
/// The one temporary folder of this test run: every file the editor's tests write lies below it, so that two runs
/// on one machine never share a tree or a picture.
/// </summary>
internal static class TestRunFolder
{
    private static readonly Lazy<string> s_root = new(() => Directory.CreateTempSubdirectory("skilleditor-tests-").FullName);

    public static string Root => s_root.Value;

    /// <summary>A fresh folder below the run's, named <paramref name="name"/> and a unique suffix.</summary>
    public static string NewFolder(string name) => Path.Combine(Root, name, Guid.NewGuid().ToString("N"));
}
