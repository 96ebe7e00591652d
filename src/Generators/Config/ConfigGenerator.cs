/*
 * Runs an incremental pipeline with two outputs. Each schema file is parsed on its own, resolved
 * against the classes known from all files and emitted as one source. The summaries of all files,
 * joined with the two list files, are built into one registry model and emitted as a second kind
 * of source. The stages pass models that compare by value, so a stage whose result is unchanged
 * spares the work after it. Problems travel inside these models as plain data and become Roslyn
 * diagnostics only in the output steps.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Generators.Config;

/// <summary>
/// Turns the config schema files (AdditionalFiles "*.schema") into record classes, XML mirrors and enumerations, one
/// source per file, and the master table list ("tables.list") plus every file's tables into the registries; the
/// name lists of xml.cfg.Enums follow "enums.list", as one class declared in one place keeps its field order.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ConfigGenerator : IIncrementalGenerator
{
    public const string Version = "1.0.0";
    public const string SchemaExtension = ".schema";
    public const string MasterListFile = "tables.list";
    public const string NameListOrderFile = "enums.list";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // A file whose text cannot be had is parsed as an empty one instead of failing the run.
        IncrementalValuesProvider<SchemaFile> schemas = context.AdditionalTextsProvider
            .Where(static t => t.Path.EndsWith(SchemaExtension, StringComparison.OrdinalIgnoreCase))
            .Select(static (t, ct) => SchemaParser.Parse(t.Path, t.GetText(ct) ?? SourceText.From("")))
            .WithTrackingName(TrackingNames.Schemas);

        // Sorting by path makes the collected array the same in whatever order the files arrive,
        // so what is built from it does not change with that order.
        IncrementalValueProvider<EquatableArray<FileSummary>> summaries = schemas
            .Select(static (f, _) => Summarize(f))
            .WithTrackingName(TrackingNames.Summaries)
            .Collect()
            .Select(static (all, _) => new EquatableArray<FileSummary>(all.OrderBy(s => s.Path, StringComparer.Ordinal)));

        // Only what other files may name: editing a field's type or a line's place re-emits no other file.
        IncrementalValueProvider<KnownClasses> known = summaries
            .Select(static (all, _) => Know(all))
            .WithTrackingName(TrackingNames.Known);

        // Every file is paired with the same known classes: an edit that leaves them equal re-runs
        // this step for the edited file alone, while a new or renamed field re-runs it for all.
        context.RegisterSourceOutput(schemas.Combine(known), static (spc, pair) =>
        {
            SchemaFile file = pair.Left;
            foreach (DiagnosticInfo d in file.Diagnostics)
                spc.ReportDiagnostic(ToDiagnostic(d));
            spc.AddSource(HintName(file), FileEmitter.Emit(new SchemaChecker(pair.Right).Resolve(file)));
        });

        // The name must match exactly, case included, unlike the schema extension. Collect turns
        // any number of matches into one value: the first is taken, and none gives a list with
        // Present false, so the registry step still runs.
        IncrementalValueProvider<MasterList> master = context.AdditionalTextsProvider
            .Where(static t => Path.GetFileName(t.Path) == MasterListFile)
            .Select(static (t, ct) => MasterListParser.Parse(t.Path, t.GetText(ct) ?? SourceText.From("")))
            .Collect()
            .Select(static (lists, _) => lists.IsEmpty
                ? new MasterList(false, EquatableArray<MasterTable>.Empty, EquatableArray<DiagnosticInfo>.Empty)
                : lists[0])
            .WithTrackingName(TrackingNames.MasterList);

        IncrementalValueProvider<NameListOrder> nameListOrder = context.AdditionalTextsProvider
            .Where(static t => Path.GetFileName(t.Path) == NameListOrderFile)
            .Select(static (t, ct) => NameListOrderParser.Parse(t.GetText(ct) ?? SourceText.From("")))
            .Collect()
            .Select(static (lists, _) => lists.IsEmpty ? new NameListOrder(false, EquatableArray<string>.Empty) : lists[0])
            .WithTrackingName(TrackingNames.NameListOrder);

        // Combine nests its pairs: Left.Left holds the summaries, Left.Right the master list and
        // Right the name-list order.
        IncrementalValueProvider<RegistryModel> registry = summaries
            .Combine(master)
            .Combine(nameListOrder)
            .Select(static (pair, _) => RegistryBuilder.Build(pair.Left.Left, pair.Left.Right, pair.Right))
            .WithTrackingName(TrackingNames.Registry);

        context.RegisterSourceOutput(registry, static (spc, model) =>
        {
            // The generator also runs on assemblies without config schema (the game's own): they get nothing.
            if (!model.IsConfigAssembly)
                return;
            foreach (DiagnosticInfo d in model.Diagnostics)
                spc.ReportDiagnostic(ToDiagnostic(d));
            spc.AddSource("ConfigRegistry.g.cs", RegistryEmitter.Emit(model));
        });
    }

    /// <summary>
    /// Abstract records are missing from the concrete names but stay among the declarations under
    /// their own kind. The records go along whole, locations included, so a moved line changes the
    /// summary; Know drops the locations again.
    /// </summary>
    internal static FileSummary Summarize(SchemaFile file) => new(
        file.Path,
        new EquatableArray<string>(file.Records.Where(r => !r.IsAbstract).Select(r => r.FullName)),
        file.Enums,
        file.Tables,
        new EquatableArray<Declaration>(file.Records
            .Select(r => new Declaration(r.FullName, r.IsAbstract ? DeclarationKind.AbstractRecord : DeclarationKind.Record, r.Location))
            .Concat(file.Enums.Select(e => new Declaration(e.FullName, DeclarationKind.Enum, e.Location)))),
        file.Records);

    internal static KnownClasses Know(EquatableArray<FileSummary> files) =>
        SchemaChecker.Know(files.SelectMany(f => f.Records), files.SelectMany(f => f.Enums));

    /// <summary>
    /// Namespace and file name together must be unique, since AddSource throws on a repeated hint
    /// name. Namespace cfg.item and file Item.schema give cfg.item.Item.g.cs.
    /// </summary>
    private static string HintName(SchemaFile file) =>
        $"{file.Namespace}.{Path.GetFileNameWithoutExtension(file.Path)}.g.cs";

    /// <summary>
    /// Start and end share one line number, so a LocationInfo must not span several lines.
    /// </summary>
    internal static Diagnostic ToDiagnostic(DiagnosticInfo d)
    {
        LocationInfo l = d.Location;
        var location = Location.Create(
            l.Path,
            new TextSpan(l.Start, l.Length),
            new LinePositionSpan(new LinePosition(l.Line, l.Column), new LinePosition(l.Line, l.EndColumn)));
        return Diagnostic.Create(ConfigDiagnostics.ById(d.Id), location, d.Argument);
    }
}
