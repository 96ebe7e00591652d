using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Game.Tests.Architecture;

/// <summary>
/// The source of every project of the repository (src, tools, bench), each compiled on its own as its build compiles
/// it: its files with the implicit usings, against the platform and the libraries beside the tests (its own build
/// left out, so its names come from the source). Generated code is not in the source and is left out; a name only a
/// library not beside the tests declares stays unresolved, which the readers here take as no match.
/// </summary>
public static class ProjectSources
{
    private static readonly Lazy<IReadOnlyList<CSharpCompilation>> Projects = new(CompileAll);

    public static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    /// <summary>One compilation a project, named as the project.</summary>
    public static IReadOnlyList<CSharpCompilation> All => Projects.Value;

    /// <summary>A project's source files, without the implicit usings.</summary>
    public static IEnumerable<SyntaxTree> Files(Compilation compilation) => compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0);

    /// <summary>A file's path from the repository's root, with forward slashes.</summary>
    public static string RelativePath(SyntaxTree tree) => Path.GetRelativePath(RepositoryRoot(), tree.FilePath).Replace('\\', '/');

    /// <summary>The project in <paramref name="folder"/> as its build compiles it.</summary>
    public static CSharpCompilation Compile(string folder, string assemblyName)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(folder, f))
            .AsParallel()
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, path: f))
            .ToList();
        if (UsesImplicitUsings(folder))
            trees.Add(CSharpSyntaxTree.ParseText(
                "global using System; global using System.IO; global using System.Linq; global using System.Collections.Generic;" +
                " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", options));
        return CSharpCompilation.Create(assemblyName, trees, MetadataReferences(assemblyName),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
    }

    private static IReadOnlyList<CSharpCompilation> CompileAll()
    {
        var root = RepositoryRoot();
        return new[] { "src", "tools", "bench" }
            .SelectMany(top => Directory.GetFiles(Path.Combine(root, top), "*.csproj", SearchOption.AllDirectories))
            .Select(project => Compile(Path.GetDirectoryName(project)!, Path.GetFileNameWithoutExtension(project)))
            .ToList();
    }

    private static bool UsesImplicitUsings(string folder) =>
        !Directory.GetFiles(folder, "*.csproj").Any(p => File.ReadAllText(p).Contains("<ImplicitUsings>disable</ImplicitUsings>", StringComparison.Ordinal));

    private static IEnumerable<MetadataReference> MetadataReferences(string assemblyName)
    {
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var libraries = Directory.GetFiles(AppContext.BaseDirectory, "*.dll")
            .Where(f => !Path.GetFileNameWithoutExtension(f).Equals(assemblyName, StringComparison.OrdinalIgnoreCase)
                        && !Path.GetFileName(f).StartsWith("Game.Tests", StringComparison.Ordinal));
        return platform.Concat(libraries)
            .GroupBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase).Select(g => g.First())
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p));
    }

    // a project's build output, and the projects nested in its folder (a project of its own each)
    private static bool IsBuildOutput(string folder, string file)
    {
        var parts = Path.GetRelativePath(folder, file).Split(Path.DirectorySeparatorChar);
        return parts[0] is "bin" or "obj";
    }
}
