/*
 * Turns generator output into a loaded assembly so that tests can call it through reflection and
 * dynamic. Build runs the generator on the feature schema, and Compile joins the result with the
 * library sources from the repository and emits to memory. The outcome is held in s_build and
 * shared by all callers, while Diagnose compiles a schema text of the caller's own each time.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Generators.Tests;

/// <summary>
/// The feature schema generated and compiled together with the config library's hand-written core, then loaded,
/// so the tests can run what the generator wrote for constructs the real areas do not use yet.
/// </summary>
internal static class CompiledSchema
{
    /// <summary>
    /// Built on first use and then shared, since compiling is slow. Lazy also lets tests running in
    /// parallel wait for one build instead of starting several.
    /// </summary>
    private static readonly Lazy<(Assembly? Assembly, IReadOnlyList<Diagnostic> Errors)> s_build = new(Build);

    public static IReadOnlyList<Diagnostic> Errors => s_build.Value.Errors;

    /// <summary>
    /// A failed build surfaces here with the compiler's errors as the message, instead of as a null
    /// reference later.
    /// </summary>
    public static Assembly Assembly => s_build.Value.Assembly ?? throw new InvalidOperationException(string.Join("\n", Errors));

    public static Type Type(string fullName) => Assembly.GetType(fullName, throwOnError: true)!;

    /// <summary>A new line-format record of <paramref name="fullName"/> read from <paramref name="lines"/>.</summary>
    public static dynamic Read(string fullName, params string[] lines)
    {
        // The array is wrapped in another, because FromLines takes it as one argument; passed
        // bare, each line would count as a separate argument.
        object stream = Type("cfg.DataStream").GetMethod("FromLines")!.Invoke(null, [lines])!;
        try
        {
            return Activator.CreateInstance(Type(fullName), stream)!;
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps whatever a constructor throws. Unwrapping lets tests assert the
            // real type, such as FormatException.
            throw e.InnerException!;
        }
    }

    public static dynamic New(string fullName) => Activator.CreateInstance(Type(fullName))!;

    /// <summary>The generator's diagnostics for a schema text, and the C# errors of compiling what it wrote.</summary>
    public static (IReadOnlyList<Diagnostic> Schema, IReadOnlyList<Diagnostic> CSharp) Diagnose(string schemaText)
    {
        GeneratorRunResult run = GeneratorRunner.Run(new MemoryText(FeatureSchema.Path, schemaText), FeatureSchema.Master());
        var (_, errors) = Compile(run);
        return (run.Diagnostics, errors);
    }

    private static (Assembly?, IReadOnlyList<Diagnostic>) Build() => Compile(GeneratorRunner.Run(FeatureSchema.Schema(), FeatureSchema.Master()));

    private static (Assembly?, IReadOnlyList<Diagnostic>) Compile(GeneratorRunResult run)
    {
        var trees = run.GeneratedSources.Select(s => s.SyntaxTree).ToList();
        string config = GeneratorRunner.RepositoryFile("src/Config");
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        foreach (string folder in new[] { "core", "xml" })
        {
            foreach (string file in Directory.GetFiles(Path.Combine(config, folder), "*.cs", SearchOption.AllDirectories))
                trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(file), parse, file));
        }
        // These namespaces are imported for every tree, because this bare compilation gets none of
        // the implicit usings a project build would add.
        trees.Add(CSharpSyntaxTree.ParseText(
            "global using System; global using System.IO; global using System.Linq; global using System.Collections.Generic;", parse));
        // The runtime lists the paths of its platform assemblies in this one string, joined by the
        // path separator; they serve as the references.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        // A compilation rejects trees with differing language versions, so each tree is given the
        // same parse options, the generated ones included.
        var compilation = CSharpCompilation.Create(
            "GeneratedSchema",
            trees.Select(t => t.WithRootAndOptions(t.GetRoot(), parse)),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        // The assembly is null when emitting fails, and the errors say why. Warnings are filtered
        // out above.
        return (result.Success ? Assembly.Load(image.ToArray()) : null, errors);
    }
}
