/*
 * Runs the configuration generator in memory, over schema texts given as additional files.
 * Diagnostics calls Run, which passes an empty compilation to the driver from Driver and takes the
 * result of the one generator in it, so all output comes from the files.
 */
using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using Generators.Config;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Generators.Tests;

/// <summary>An additional file held in memory, as the compiler hands schema files to the generator.</summary>
internal sealed class MemoryText(string path, string text) : AdditionalText
{
    public override string Path { get; } = path;

    public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
}

internal static class GeneratorRunner
{
    public static CSharpCompilation EmptyCompilation() =>
        CSharpCompilation.Create("schema", options: new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));

    /// <summary>
    /// Step tracking is on, so a run's result also tells which incremental steps ran again or were
    /// cached.
    /// </summary>
    public static GeneratorDriver Driver(params AdditionalText[] files) =>
        CSharpGeneratorDriver.Create(
            [new ConfigGenerator().AsSourceGenerator()],
            files,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));

    public static GeneratorRunResult Run(params AdditionalText[] files) =>
        Driver(files).RunGenerators(EmptyCompilation()).GetRunResult().Results.Single();

    public static ImmutableArray<Diagnostic> Diagnostics(params AdditionalText[] files) => Run(files).Diagnostics;

    /// <summary>
    /// The compiler fills in the caller's path, so the relative path starts two folders above the
    /// calling file's own folder.
    /// </summary>
    public static string RepositoryFile(string relative, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", relative));
}
