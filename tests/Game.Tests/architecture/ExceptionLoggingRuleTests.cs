using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Game.Tests.Architecture;

/// <summary>
/// A failure is logged with its stack: a catch clause that logs an exception's <c>Message</c> also logs the
/// exception itself (<c>Debug.LogException(e)</c>, <c>"..." + e</c>, <c>e.ToString()</c> or <c>e.StackTrace</c>).
/// The log calls are the engine log's, the client log's, the console's and every method of the game that hands
/// one of its text parameters on to one of them.
/// </summary>
public sealed class ExceptionLoggingRuleTests
{
    /// <summary>(file from the repository's root, text the logging call contains) that log only the message on purpose, and why.</summary>
    public static readonly Dictionary<(string File, string Call), string> Deliberate = new()
    {
        // a bad command line or input script is the user's own text: the message says what to mend and the usage
        // follows, where a stack would only bury it
        [("src/Player/Program.cs", "Console.Error.WriteLine(e.Message)")] = "a usage error, told to the person who typed it",
        // a storage another program holds is refused before anything starts: the folder and how long its lock was
        // waited for are the whole of it, and what to do follows
        [("src/Player/Program.cs", "is held by another program")] = "a refusal at start, told to the person who started the program",
        // a full or read-only disk at quit costs the session's preference changes and nothing more: one line naming
        // the file and the system's reason, kept short since it is the last thing the program says
        [("src/Engine/Application/PlayerPrefs.cs", "The preferences could not be saved to")] = "an expected fault at quit, told whole by its message",
        // the editor's commands tell the designer which file stays as it was and the system's reason, one line a file
        [("src/SkillEditor/Commands/CommandLine.cs", "could not be written, left as it is")] = "a command's report to the designer, told whole by its message",
        // a launcher text file that does not read is the content's fault: the line that failed and why, once
        [("src/Game/app/boot/StringFileReader.cs", "Refuse(e.Message)")] = "a content file's refusal, told whole by its message",
        // a settings file that is not one object of keys: the place and the reader's words, once
        [("src/Game/util/Settings/GameSetting.cs", "is unusable at")] = "a content file's refusal, told whole by its message",
        // a rename's journal the next start cannot read or finish is left as it is for the designer, with the system's reason
        [("src/SkillEditor/Hosts/Rename/ActionFileSet.cs", "a cut-off rename could not be finished")] = "the editor's report to the designer, told whole by its message",
        [("src/SkillEditor/Hosts/Rename/ActionFileSet.cs", "could not be taken, so the rename is left as it is")] = "the editor's report to the designer, told whole by its message",
        [("src/SkillEditor/Hosts/Rename/ActionFileSet.cs", "a cut-off rename could not be judged from its files")] = "the editor's report to the designer, told whole by its message",
        // finishing or taking back a damaged rename, asked for by the designer: which file stays as it is and why
        [("src/SkillEditor/Commands/CommandLine.cs", "error.WriteLine(e.Message)")] = "a command's report to the designer, told whole by its message",
        [("src/SkillEditor/Gui/EditorSession.cs", "Debug.LogError(e.Message)")] = "the editor's report to the designer, told whole by its message",
    };

    [Fact]
    public void No_catch_logs_only_the_message()
    {
        var found = MessageOnlyLogs().Where(f => !Deliberate.Keys.Any(d => d.File == f.File && f.Call.Contains(d.Call, StringComparison.Ordinal)))
            .Select(f => $"{f.File}:{f.Line}: {f.Call}").ToList();
        Assert.True(found.Count == 0, "Logged without the exception's stack:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_deliberate_case_is_still_in_the_source()
    {
        var found = MessageOnlyLogs().ToList();
        var stale = Deliberate.Keys.Where(d => !found.Any(f => f.File == d.File && f.Call.Contains(d.Call, StringComparison.Ordinal)))
            .Select(d => $"{d.File}: {d.Call}").ToList();
        Assert.True(stale.Count == 0, "Listed cases the source no longer has (drop them):\n" + string.Join("\n", stale));
    }

    [Theory]
    [InlineData("catch (Exception e) { Engine.Debug.LogError(\"load failed: \" + e.Message); }", true)]
    [InlineData("catch (Exception e) { var text = \"load failed: \" + e.Message; Engine.Debug.LogWarning(text); }", true)]
    [InlineData("catch (Exception e) { Warn($\"load failed: {e.Message}\"); }", true)]
    [InlineData("catch (InvalidOperationException e) { System.Console.Error.WriteLine(e.Message); }", true)]
    [InlineData("catch (Exception e) { Engine.Debug.LogError(\"load failed: \" + e); }", false)]
    [InlineData("catch (Exception e) { Engine.Debug.LogError(e.Message); Engine.Debug.LogException(e); }", false)]
    [InlineData("catch (Exception e) { Engine.Debug.LogError(e.Message + \"\\n\" + e.StackTrace); }", false)]
    [InlineData("catch (Exception e) { Warn(\"load failed: \" + e.ToString()); }", false)]
    [InlineData("catch (Exception e) { throw new InvalidOperationException(\"load failed: \" + e.Message, e); }", false)]
    [InlineData("catch (Exception e) { _error = e.Message; }", false)]
    [InlineData("catch (Exception e) { var failure = new InvalidOperationException(\"x: \" + e.Message, e); Engine.Debug.LogWarning(\"went on: \" + failure); }", false)]
    [InlineData("catch (Exception e) { Engine.Debug.LogWarning(\"went on: \" + e.InnerException!.Message); }", true)]
    public void Finds_a_message_logged_without_its_exception(string catchClause, bool flagged)
    {
        var source = "using System; namespace Engine { public static class Debug { public static void LogError(object m) { }" +
                     " public static void LogWarning(object m) { } public static void LogException(Exception e) { } } }" +
                     " class Sample { string _error = \"\"; void Warn(string text) => Engine.Debug.LogWarning(\"[Sample] \" + text);" +
                     " void Run() { try { } " + catchClause + " } }";
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var compilation = CSharpCompilation.Create("Sample", [CSharpSyntaxTree.ParseText(source, path: "Sample.cs")],
            platform.Select(p => MetadataReference.CreateFromFile(p)));
        Assert.Equal(flagged, MessageOnlyLogRule.Find(compilation, compilation.SyntaxTrees).Any());
    }

    // every project's own: the rule holds for all the code, the tools' and the benchmarks' too
    private static IEnumerable<(string File, int Line, string Call)> MessageOnlyLogs() =>
        ProjectSources.All.SelectMany(project => MessageOnlyLogRule.Find(project, ProjectSources.Files(project)))
            .Select(c => (ProjectSources.RelativePath(c.SyntaxTree), c.GetLocation().GetLineSpan().StartLinePosition.Line + 1,
                c.ToString().ReplaceLineEndings(" ")));
}
