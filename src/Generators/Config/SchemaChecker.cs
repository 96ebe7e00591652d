using System;
using System.Collections.Generic;
using System.Linq;

namespace Generators.Config;

/// <summary>A mistake found in a schema line: its diagnostic id and message.</summary>
internal sealed record Problem(string Id, string Message)
{
    /// <summary>Left out because of a mistake reported on another line, and not reported again.</summary>
    public static readonly Problem Consequence = new("", "");
}

/// <summary>
/// Checks what a record names in other records and enumerations, across all files. The registry reports each
/// problem once; the file emitter leaves out what has one, so that a mistake never turns into C# errors too.
/// </summary>
internal sealed class SchemaChecker
{
    private readonly Dictionary<string, KnownRecord> records = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KnownEnum> enumsByFullName = new(StringComparer.Ordinal);
    private readonly HashSet<string> enums = new(StringComparer.Ordinal);

    public SchemaChecker(KnownClasses known)
    {
        foreach (KnownRecord r in known.Records)
            records.Add(r.FullName, r);
        foreach (KnownEnum e in known.Enums)
        {
            enumsByFullName.Add(e.FullName, e);
            enums.Add(Names.Short(e.FullName));
        }
    }

    /// <summary>
    /// The known classes in declaration order of files sorted by path: of a class declared twice the first is
    /// known. A field whose own types have a problem is known as declared but not emitted.
    /// </summary>
    public static KnownClasses Know(IEnumerable<RecordModel> records, IEnumerable<EnumModel> enums)
    {
        List<RecordModel> all = records.GroupBy(r => r.FullName).Select(g => g.First()).ToList();
        var known = new EquatableArray<KnownEnum>(enums
            .GroupBy(e => e.FullName)
            .Select(g => new KnownEnum(g.Key, g.First().Location.Path))
            .OrderBy(e => e.FullName, StringComparer.Ordinal));
        KnownClasses Build(Func<FieldModel, bool> emitted) => new(
            new EquatableArray<KnownRecord>(all
                .Select(r => new KnownRecord(
                    r.FullName,
                    r.Location.Path,
                    r.IsAbstract,
                    r.Base,
                    NamesOf(r.Fields.Where(emitted)),
                    NamesOf(r.MirrorOnly.Where(emitted)),
                    NamesOf(r.Fields.Concat(r.MirrorOnly))))
                .OrderBy(r => r.FullName, StringComparer.Ordinal)),
            known);
        var declared = new SchemaChecker(Build(_ => true));
        return Build(f => declared.TypeProblem(f) is null);
    }

    /// <summary>
    /// The file as the emitter may write it: a class declared before (here or in another file) left out, and in
    /// each record every field, base, default and repeated member with a problem.
    /// </summary>
    public SchemaFile Resolve(SchemaFile file)
    {
        var records = file.Records.Where(First<RecordModel>(file.Path, r => r.FullName, n => this.records[n].File)).Select(r =>
        {
            string? baseName = Base(r) is null ? r.Base : null;
            var members = new HashSet<string>(StringComparer.Ordinal) { "TYPEID" };
            return r with
            {
                Base = baseName,
                Fields = Keep(r, r.Fields, members),
                MirrorOnly = Keep(r, r.MirrorOnly, members),
                Constants = new EquatableArray<ConstantModel>(r.Constants.Where(c => members.Add(c.Name))),
                InheritedDefaults = baseName is null
                    ? EquatableArray<InheritedDefault>.Empty
                    : new EquatableArray<InheritedDefault>(r.InheritedDefaults.Where(d => Default(r, d) is null)),
            };
        });
        var enums = file.Enums.Where(First<EnumModel>(file.Path, e => e.FullName, n => enumsByFullName[n].File));
        return file with { Records = new EquatableArray<RecordModel>(records), Enums = new EquatableArray<EnumModel>(enums) };
    }

    /// <summary>True for the first declaration of each name in the file that declares it first.</summary>
    private static Func<T, bool> First<T>(string path, Func<T, string> name, Func<string, string> declaringFile)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return item => seen.Add(name(item)) && declaringFile(name(item)) == path;
    }

    /// <summary>Every problem of the record's lines, with where each stands.</summary>
    public IEnumerable<(Problem Problem, LocationInfo Location)> Problems(RecordModel r) =>
        AllProblems(r).Where(p => !ReferenceEquals(p.Problem, Problem.Consequence));

    private IEnumerable<(Problem Problem, LocationInfo Location)> AllProblems(RecordModel r)
    {
        if (Base(r) is Problem b)
            yield return (b, r.Location);
        foreach (FieldModel f in r.Fields.Concat(r.MirrorOnly))
        {
            if ((Field(f) ?? FieldDefault(r, f)) is Problem p)
                yield return (p, f.Location);
        }
        if (Base(r) is null)
        {
            foreach (InheritedDefault d in r.InheritedDefaults)
            {
                if (Default(r, d) is Problem p)
                    yield return (p, d.Location);
            }
        }
    }

    /// <summary>A problem with the types a field names or with its index key; such a field is left out.</summary>
    public Problem? Field(FieldModel f)
    {
        if (TypeProblem(f) is Problem p)
            return p;
        if (f.IndexKey is not null && f.Type.Element is { IsRecord: true } element)
        {
            List<string> fields = Chain(element.Name).SelectMany(n => records[n].Fields).ToList();
            if (!fields.Contains(f.IndexKey))
                return Declared(element.Name, f.IndexKey) ? Problem.Consequence : Unknown("field", f.IndexKey, $" of '{element.Name}'", fields);
        }
        return null;
    }

    private Problem? TypeProblem(FieldModel f)
    {
        foreach (TypeRef? t in new[] { f.Type, f.Type.Key, f.Type.Element })
        {
            if (t is not null && !t.IsCollection && Type(t) is Problem p)
                return p;
        }
        return null;
    }

    /// <summary>The fields without a problem and not repeating a member name; a default with a problem is dropped.</summary>
    private EquatableArray<FieldModel> Keep(RecordModel r, EquatableArray<FieldModel> fields, HashSet<string> members) =>
        new(fields
            .Where(f => Field(f) is null && members.Add(f.Name) && (f.IndexKey is null || members.Add(f.Name + "_" + f.IndexKey)))
            .Select(f => FieldDefault(r, f) is null ? f : f with { XmlDefault = null }));

    private Problem? Base(RecordModel r)
    {
        if (r.Base is null)
            return null;
        if (!records.TryGetValue(r.Base, out KnownRecord? known))
            return UnknownRecord(r.Base);
        if (!known.IsAbstract)
            return new Problem("CFG008", $"the base '{r.Base}' is concrete: only an abstract record can be a base");
        return Chain(r.Base).Contains(r.FullName)
            ? new Problem("CFG008", $"'{r.FullName}' derives from itself through '{r.Base}'")
            : null;
    }

    private Problem? Type(TypeRef t)
    {
        switch (t.Kind)
        {
            case TypeKind.Enum when t.Name.Length > 0 && !enums.Contains(t.Name):
                return Unknown("enumeration", t.Name, "", enums);
            case TypeKind.Record or TypeKind.AnyRecord when !records.ContainsKey(t.Name):
                return UnknownRecord(t.Name);
            case TypeKind.Record when records[t.Name].IsAbstract:
                return new Problem("CFG008", $"'{t.Name}' is abstract: write 'any {Names.Short(t.Name)}'");
            case TypeKind.AnyRecord when !records[t.Name].IsAbstract:
                return new Problem("CFG008", $"'{t.Name}' is concrete: write it without 'any'");
            default:
                return null;
        }
    }

    /// <summary>A "new R" default must name a concrete record; anything else the field keeps unset.</summary>
    private Problem? FieldDefault(RecordModel owner, FieldModel f)
    {
        if (f.XmlDefault is null || !f.XmlDefault.StartsWith("new ", StringComparison.Ordinal))
            return null;
        string name = f.XmlDefault.Substring(4).Trim();
        string full = name.IndexOf('.') >= 0 ? name : owner.Namespace + "." + name;
        if (!records.TryGetValue(full, out KnownRecord? known))
            return UnknownRecord(full);
        if (known.IsAbstract)
            return new Problem("CFG008", $"'{full}' is abstract: a default needs a concrete record");
        return f.Type.IsRecord && Chain(full).Contains(f.Type.Name)
            ? null
            : new Problem("CFG008", $"'{full}' cannot be the default of a field of type '{(f.Type.IsRecord ? f.Type.Name : Types.Line(f.Type))}'");
    }

    private Problem? Default(RecordModel owner, InheritedDefault d)
    {
        var inherited = new List<string>();
        foreach (KnownRecord r in Chain(owner.Base!).Select(n => records[n]))
            inherited.AddRange(r.Fields.Concat(r.MirrorOnly));
        if (inherited.Contains(d.Field))
            return null;
        return Declared(owner.Base!, d.Field) ? Problem.Consequence : Unknown("field", d.Field, $" inherited by '{owner.FullName}'", inherited);
    }

    /// <summary>Whether the record or one of its bases declares the field, emitted or not.</summary>
    private bool Declared(string record, string field) => Chain(record).Any(n => records[n].Declared.Contains(field));

    /// <summary>The known records from <paramref name="record"/> up its bases, stopping at an unknown one or a loop.</summary>
    private List<string> Chain(string record)
    {
        var chain = new List<string>();
        for (string? at = record; at is not null && records.TryGetValue(at, out KnownRecord? r) && !chain.Contains(at); at = r.Base)
            chain.Add(at);
        return chain;
    }

    private Problem UnknownRecord(string name) =>
        new("CFG007", $"unknown record class '{name}'" + SpellingHint.For(name, records.Keys, Names.Short(name).Length));

    private static Problem Unknown(string what, string name, string where, IEnumerable<string> candidates) =>
        new(what == "field" ? "CFG012" : "CFG007", $"unknown {what} '{name}'{where}" + SpellingHint.For(name, candidates));

    private static EquatableArray<string> NamesOf(IEnumerable<FieldModel> fields) => new(fields.Select(f => f.Name));
}
