using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Game.Tests.Architecture;

/// <summary>One use of a type declared in another top folder of the game library.</summary>
public readonly record struct FolderReference(string From, string To, string Type, string File);

/// <summary>
/// Which top folders of src/Game use types declared in which others, read from the source with the compiler's
/// semantic model (names resolve as the build resolves them, so a type's namespace does not have to match its
/// folder). Generated wrappers are not in the source and are left out.
/// </summary>
public static class GameSourceGraph
{
    private static readonly Lazy<CSharpCompilation> Source = new(Compile);
    private static readonly Lazy<IReadOnlyList<FolderReference>> References = new(Read);

    public static string SourceRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Game"));

    /// <summary>Every distinct (from folder, to folder, type, file) use in the source.</summary>
    public static IReadOnlyList<FolderReference> CrossFolderReferences => References.Value;

    /// <summary>The game library's source as the build compiles it (the generated wrappers left out).</summary>
    public static CSharpCompilation Compilation => Source.Value;

    /// <summary>The source files of the compilation, without the implicit usings.</summary>
    public static IEnumerable<SyntaxTree> Files => Compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0);

    /// <summary>A file's path under src/Game, with forward slashes.</summary>
    public static string RelativePath(SyntaxTree tree) => Path.GetRelativePath(SourceRoot(), tree.FilePath).Replace('\\', '/');

    private static CSharpCompilation Compile() => ProjectSources.Compile(SourceRoot(), "Game");

    private static IReadOnlyList<FolderReference> Read()
    {
        var root = SourceRoot();
        var compilation = Compilation;
        var found = new ConcurrentDictionary<FolderReference, byte>();
        Parallel.ForEach(Files, tree =>
        {
            var model = compilation.GetSemanticModel(tree);
            var from = TopFolder(root, tree.FilePath);
            var file = RelativePath(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                var type = (symbol as INamedTypeSymbol ?? symbol?.ContainingType)?.OriginalDefinition;
                if (type == null) continue;
                var folders = type.DeclaringSyntaxReferences.Select(r => TopFolder(root, r.SyntaxTree.FilePath)).Distinct().ToList();
                if (folders.Count == 0 || folders.Contains(from)) continue;
                found.TryAdd(new FolderReference(from, folders[0], type.ToDisplayString(), file), 0);
            }
        });
        return found.Keys.OrderBy(r => r.From).ThenBy(r => r.To).ThenBy(r => r.Type).ThenBy(r => r.File).ToList();
    }

    private static string TopFolder(string root, string file) =>
        Path.GetRelativePath(root, file).Split(Path.DirectorySeparatorChar)[0];
}
