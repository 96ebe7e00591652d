/*
 * Checks that the incremental generator reuses its work and that its output depends only on its
 * inputs. The first two tests run a driver twice and read the reason recorded for each tracked
 * step's output. Cached values are also walked by reflection, because one that held a compilation,
 * symbol or syntax node would keep a whole compilation alive and would not compare equal between
 * runs. The remaining tests cover input without schemas and input in a different order.
 */
using System.Collections;
using System.Reflection;
using Generators.Config;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Generators.Tests;

public class CachingTests
{
    private static readonly string[] Steps = [TrackingNames.Schemas, TrackingNames.Summaries, TrackingNames.MasterList, TrackingNames.Registry];

    /// <summary>
    /// A second schema beside the feature schema, so that editing one leaves another whose cache
    /// entry can be checked.
    /// </summary>
    private static readonly MemoryText Other = new("/repo/records/other/other.schema", "namespace cfg.other\nrecord Thing\n  id: int\ntable thing: Thing\n");

    [Fact]
    public void A_second_run_on_a_cloned_compilation_is_served_from_the_cache()
    {
        CSharpCompilation compilation = GeneratorRunner.EmptyCompilation();
        // Drivers are immutable: RunGenerators returns a new one that carries the cache. The
        // result must be kept, or the second run would start cold.
        GeneratorDriver driver = GeneratorRunner.Driver(FeatureSchema.Schema(), FeatureSchema.Master(), Other).RunGenerators(compilation);
        GeneratorRunResult first = driver.GetRunResult().Results.Single();
        // The clone is a different object with the same content, so a step that passed the
        // compilation itself along would be recomputed and show up as modified.
        GeneratorRunResult second = driver.RunGenerators(compilation.Clone()).GetRunResult().Results.Single();

        foreach (string step in Steps)
        {
            // Without this check a step that was not tracked would fail with a bare missing-key
            // error; here the step's name is reported.
            Assert.True(second.TrackedSteps.ContainsKey(step), step);
            foreach (IncrementalGeneratorRunStep run in second.TrackedSteps[step])
            {
                foreach (var (value, reason) in run.Outputs)
                {
                    Assert.True(reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, $"{step}: {reason}");
                    AssertHoldsNoCompilerObjects(value, step);
                }
            }
        }
        Assert.Equal(first.GeneratedSources.Select(s => s.SourceText.ToString()), second.GeneratedSources.Select(s => s.SourceText.ToString()));
    }

    [Fact]
    public void Editing_one_schema_file_leaves_the_other_files_cached()
    {
        CSharpCompilation compilation = GeneratorRunner.EmptyCompilation();
        MemoryText schema = FeatureSchema.Schema();
        GeneratorDriver driver = GeneratorRunner.Driver(schema, FeatureSchema.Master(), Other).RunGenerators(compilation);
        // The path stays the same and only the content differs, as with an edit on disk. If the
        // feature schema lost the text "radius: float", Replace would change nothing and the
        // Modified assertion would fail.
        var edited = new MemoryText(schema.Path, FeatureSchema.Text.Replace("radius: float", "radius: long"));
        GeneratorRunResult run = driver.ReplaceAdditionalText(schema, edited).RunGenerators(compilation).GetRunResult().Results.Single();

        // Each output of this step is one SchemaFile, so its path tells which input the reason
        // belongs to. ToDictionary would throw if a path came up twice.
        var reasons = run.TrackedSteps[TrackingNames.Schemas]
            .SelectMany(s => s.Outputs)
            .Select(o => (((SchemaFile)o.Value).Path, o.Reason))
            .ToDictionary(x => x.Path, x => x.Reason);
        Assert.Equal(IncrementalStepRunReason.Modified, reasons[schema.Path]);
        Assert.True(reasons[Other.Path] is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged);
    }

    [Fact]
    public void A_compilation_without_schema_files_gets_no_source()
    {
        GeneratorRunResult run = GeneratorRunner.Run(new MemoryText("/game/other.txt", "not a schema"));
        Assert.Empty(run.GeneratedSources);
        Assert.Empty(run.Diagnostics);
    }

    [Fact]
    public void Output_is_the_same_whatever_the_order_of_the_files()
    {
        // Single also demands that the registry is generated exactly once for each ordering.
        string Registry(params AdditionalText[] files) =>
            GeneratorRunner.Run(files).GeneratedSources.Single(s => s.HintName == "ConfigRegistry.g.cs").SourceText.ToString();

        Assert.Equal(Registry(FeatureSchema.Schema(), Other, FeatureSchema.Master()), Registry(Other, FeatureSchema.Master(), FeatureSchema.Schema()));
    }

    /// <summary>
    /// Walks the object graph from a step's output with an explicit stack, so deep models need no
    /// recursion. Strings, primitives and enums are leaves.
    /// </summary>
    private static void AssertHoldsNoCompilerObjects(object? value, string step)
    {
        // Comparing by reference stops cycles, yet still visits distinct objects that happen to be
        // equal by value.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object?>([value]);
        while (pending.Count > 0)
        {
            object? current = pending.Pop();
            if (current is null || current is string || current.GetType().IsPrimitive || current.GetType().IsEnum || !seen.Add(current))
                continue;
            Assert.False(current is Compilation or ISymbol or SyntaxNode or SemanticModel, $"{step} holds a {current.GetType()}");
            if (current is IEnumerable items)
            {
                foreach (object? item in items)
                    pending.Push(item);
                // A collection is followed through its elements only; its own properties are not
                // read.
                continue;
            }
            foreach (PropertyInfo p in current.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // Indexers need arguments, so they cannot be read as plain properties.
                if (p.GetIndexParameters().Length == 0)
                    pending.Push(p.GetValue(current));
            }
        }
    }
}
