/*
 * Parses a schema text line by line into a SchemaFile of records, enums, tables and diagnostics.
 * Parse creates a parser for one text, feeds ParseLine each line and then calls Build. Indentation
 * decides the meaning: an unindented line declares something, and an indented one belongs to the
 * enum or record opened last, held in currentEnum or currentRecord. Helpers report a mistake by
 * throwing FormatException, which ParseLine turns into a diagnostic before going on with the next
 * line. Tables and repeated members are checked in Build, when all records are known.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis.Text;

namespace Generators.Config;

/// <summary>
/// Reads one schema file (format: src/Config/records/README.md). Errors become CFG001 diagnostics on their line;
/// what parses is still kept, so one bad line does not hide the rest of the area.
/// </summary>
internal sealed class SchemaParser
{
    private readonly string path;
    private readonly List<DiagnosticInfo> diagnostics = new();
    private readonly List<RecordBuilder> records = new();
    private readonly List<EnumBuilder> enums = new();
    /// <summary>
    /// Kept as raw names until Build, so a table line may stand above the record it names.
    /// </summary>
    private readonly List<(string Name, string Record, string? Key, bool Single, LocationInfo Location)> tables = new();
    /// <summary>
    /// Empty until a namespace line is read; RequireNamespace tests for that before any other
    /// declaration is accepted.
    /// </summary>
    private string ns = "";
    /// <summary>
    /// At most one of currentRecord and currentEnum is set, because ParseTopLevel clears both
    /// before it opens a new one.
    /// </summary>
    private RecordBuilder? currentRecord;
    private EnumBuilder? currentEnum;

    private SchemaParser(string path)
    {
        this.path = path;
    }

    public static SchemaFile Parse(string path, SourceText text)
    {
        var parser = new SchemaParser(path);
        foreach (TextLine line in text.Lines)
            parser.ParseLine(line, text.ToString(line.Span));
        return parser.Build();
    }

    /// <summary>
    /// Handles one line and catches its errors. The helpers throw before their result is added to a
    /// list, so a bad line leaves nothing half-built behind.
    /// </summary>
    private void ParseLine(TextLine line, string content)
    {
        string trimmed = content.Trim();
        // A # starts a comment only as the first visible character; after other text it is part of
        // the line.
        if (trimmed.Length == 0 || trimmed[0] == '#')
            return;
        int indent = content.Length - content.TrimStart().Length;
        // The location covers the text without its surrounding blanks. For "  id: int" in a line
        // starting at offset 100, the indent is 2 and the trimmed length 7: the span starts at 102
        // and runs from column 2 to 9.
        var location = new LocationInfo(path, line.Start + indent, trimmed.Length, line.LineNumber, indent, indent + trimmed.Length);
        try
        {
            if (indent == 0)
                ParseTopLevel(trimmed, location);
            else if (currentEnum is not null)
                currentEnum.Members.Add(ParseMember(trimmed));
            else if (currentRecord is not null)
                ParseRecordLine(trimmed, location);
            else
                throw new FormatException("an indented line must belong to an enum or a record");
        }
        catch (KindException e)
        {
            // KindException derives from FormatException, so it has to be caught first to get its
            // own id, CFG011.
            diagnostics.Add(new DiagnosticInfo("CFG011", location, e.Message));
        }
        catch (FormatException e)
        {
            diagnostics.Add(new DiagnosticInfo("CFG001", location, e.Message));
        }
    }

    private void ParseTopLevel(string line, LocationInfo location)
    {
        // Cleared before the line is parsed, so that a broken header does not leave the previous
        // block open. Indented lines below it are then reported instead of being added to the
        // wrong record or enum.
        currentRecord = null;
        currentEnum = null;
        string[] words = line.Split(new[] { ' ' }, StringSplitOptions.RemoveEmptyEntries);
        switch (words[0])
        {
            case "namespace":
                if (words.Length != 2 || !words[1].StartsWith("cfg", StringComparison.Ordinal))
                    throw new FormatException("expected 'namespace cfg.<area>'");
                ns = words[1];
                break;
            case "enum":
                RequireNamespace();
                if (words.Length != 2)
                    throw new FormatException("expected 'enum <Name>'");
                currentEnum = new EnumBuilder(Identifier(words[1]), location);
                enums.Add(currentEnum);
                break;
            case "record":
            case "abstract":
                // Needed before the header is parsed, because QualifyRecord puts ns in front of a
                // base name without dots.
                RequireNamespace();
                currentRecord = ParseRecordHeader(line, location);
                records.Add(currentRecord);
                break;
            case "table":
                RequireNamespace();
                // Cuts off the word table, five letters; what remains is the name, the colon and
                // the options.
                ParseTable(line.Substring(5).Trim(), location);
                break;
            default:
                throw new FormatException($"unknown declaration '{words[0]}'");
        }
    }

    /// <summary>
    /// Accepts 'record Name' and 'abstract record Name', each with an optional ': Base'. The
    /// top-level switch looked at the first word only, so a line such as 'abstract Foo' is rejected
    /// here.
    /// </summary>
    private RecordBuilder ParseRecordHeader(string line, LocationInfo location)
    {
        bool isAbstract = line.StartsWith("abstract ", StringComparison.Ordinal);
        string rest = isAbstract ? line.Substring(9).TrimStart() : line;
        if (!rest.StartsWith("record ", StringComparison.Ordinal))
            throw new FormatException("expected 'record <Name>' or 'abstract record <Name>'");
        rest = rest.Substring(7).Trim();
        string? baseName = null;
        int colon = rest.IndexOf(':');
        if (colon >= 0)
        {
            // The base is only qualified here, not looked up: it may be declared in another file,
            // and SchemaChecker resolves it across all of them.
            baseName = QualifyRecord(rest.Substring(colon + 1).Trim());
            rest = rest.Substring(0, colon).Trim();
        }
        return new RecordBuilder(Identifier(rest), baseName, isAbstract, location);
    }

    private void ParseTable(string rest, LocationInfo location)
    {
        int colon = rest.IndexOf(':');
        if (colon < 0)
            throw new FormatException("expected 'table <name>: <Record> [key <field>] [single]'");
        string name = Identifier(rest.Substring(0, colon).Trim());
        string[] words = rest.Substring(colon + 1).Split(new[] { ' ' }, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
            throw new FormatException("a table needs its record class");
        string record = QualifyRecord(words[0]);
        string? key = null;
        bool single = false;
        // Options may come in any order. The word after key is consumed by the ++i; a key at the
        // very end has no name to follow and falls through to the 'unexpected' error.
        for (int i = 1; i < words.Length; i++)
        {
            if (words[i] == "single")
                single = true;
            else if (words[i] == "key" && i + 1 < words.Length)
                key = Identifier(words[++i]);
            else
                throw new FormatException($"unexpected '{words[i]}' in a table declaration");
        }
        if (single && key is not null)
            throw new FormatException("a single table has no key");
        tables.Add((name, record, key, single, location));
    }

    private static EnumMember ParseMember(string line)
    {
        // NAME = VALUE [xml "TEXT"]
        int eq = line.IndexOf('=');
        if (eq < 0)
            throw new FormatException("expected '<NAME> = <value>'");
        string name = Identifier(line.Substring(0, eq).Trim());
        string rest = line.Substring(eq + 1).Trim();
        // Without an xml part the member's XML name equals its schema name.
        string xmlName = name;
        // For RED = 1 xml "Red" the rest is '1 xml "Red"': the match is at 1, the literal starts
        // five characters later, and the value is cut back to '1'.
        int xml = rest.IndexOf(" xml ", StringComparison.Ordinal);
        if (xml >= 0)
        {
            xmlName = StringLiteral(rest.Substring(xml + 5).Trim());
            rest = rest.Substring(0, xml).Trim();
        }
        // Accepts decimal digits with an optional leading sign, independent of the machine's
        // culture. Hexadecimal, digit separators and values outside the int range are rejected.
        if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"'{rest}' is not an int value");
        if (name == "NULL")
            throw new FormatException("NULL = -1 is implicit in every enum");
        return new EnumMember(name, value, xmlName);
    }

    /// <summary>
    /// Sorts an indented record line by its first word; without one of the three keywords, each
    /// including the space after it, the line is a field. ParseLine calls this only while
    /// currentRecord is set.
    /// </summary>
    private void ParseRecordLine(string line, LocationInfo location)
    {
        RecordBuilder record = currentRecord!;
        if (line.StartsWith("const ", StringComparison.Ordinal))
        {
            // const NAME: TYPE = VALUE
            string rest = line.Substring(6);
            int colon = rest.IndexOf(':');
            int eq = rest.IndexOf('=');
            // The one comparison also covers a missing '=': eq is then -1 and smaller than the
            // colon's position.
            if (colon < 0 || eq < colon)
                throw new FormatException("expected 'const <NAME>: <type> = <value>'");
            string type = rest.Substring(colon + 1, eq - colon - 1).Trim();
            if (Array.IndexOf(ConstantTypes, type) < 0)
                throw new FormatException($"a constant is one of {string.Join(", ", ConstantTypes)}");
            record.Constants.Add(new ConstantModel(Identifier(rest.Substring(0, colon).Trim()), type, rest.Substring(eq + 1).Trim()));
        }
        else if (line.StartsWith("xml-only ", StringComparison.Ordinal))
        {
            // An index is refused because the mirror class has no dictionary for it; indexes are
            // emitted for line records.
            record.MirrorOnly.Add(ParseField(line.Substring(9).Trim(), location, allowIndex: false));
        }
        else if (line.StartsWith("default ", StringComparison.Ordinal))
        {
            string rest = line.Substring(8);
            int eq = rest.IndexOf('=');
            if (eq < 0)
                throw new FormatException("expected 'default <field> = <value>'");
            // The field is not checked here, as it is inherited from a base that may stand in
            // another file; SchemaChecker.Default does that.
            record.InheritedDefaults.Add(new InheritedDefault(Identifier(rest.Substring(0, eq).Trim()), rest.Substring(eq + 1).Trim(), location));
        }
        else
        {
            record.Fields.Add(ParseField(line, location, allowIndex: true));
        }
    }

    /// <summary>
    /// Scalar double is absent, although double[] is allowed. RecordEmitter writes the type names
    /// unchanged into C#, so an entry must be a valid C# type.
    /// </summary>
    private static readonly string[] ConstantTypes = { "int", "long", "float", "bool", "string", "int[]", "float[]", "double[]", "string[]" };

    /// <summary>
    /// Takes the line apart from the outside in: the name up to the first colon, the default after
    /// the first '=', then the index, and last the type. For 'items: list&lt;Item&gt; index id:
    /// int' that gives items, the key id of type int, and list&lt;Item&gt;.
    /// </summary>
    private FieldModel ParseField(string line, LocationInfo location, bool allowIndex)
    {
        // NAME: TYPE [index KEY: KEYTYPE] [= DEFAULT]
        int colon = line.IndexOf(':');
        if (colon < 0)
            throw new FormatException("expected '<field>: <type>'");
        string name = Identifier(line.Substring(0, colon).Trim());
        string rest = line.Substring(colon + 1);
        string? xmlDefault = null;
        // The default is cut off before the search for ' index ', so the same word inside a
        // default text is not taken for an index.
        int eq = rest.IndexOf('=');
        if (eq >= 0)
        {
            xmlDefault = rest.Substring(eq + 1).Trim();
            rest = rest.Substring(0, eq);
        }
        string? indexKey = null;
        TypeRef? indexKeyType = null;
        int index = rest.IndexOf(" index ", StringComparison.Ordinal);
        if (index >= 0)
        {
            if (!allowIndex)
                throw new FormatException("only a declared field can have an index");
            string indexText = rest.Substring(index + 7);
            rest = rest.Substring(0, index);
            int keyColon = indexText.IndexOf(':');
            if (keyColon < 0)
                throw new FormatException("expected 'index <keyfield>: <keytype>'");
            indexKey = Identifier(indexText.Substring(0, keyColon).Trim());
            indexKeyType = ParseType(indexText.Substring(keyColon + 1).Trim());
            // The types are compared by Kind after parsing, so an enum or record key is a
            // well-formed type but still refused, with CFG011.
            if (indexKeyType.Kind is not (TypeKind.Int or TypeKind.Long or TypeKind.String))
                throw new KindException("an index is keyed by an int, long or string field");
        }
        TypeRef type = ParseType(rest.Trim());
        // The generated dictionary reads the key from a member of each element, which only a
        // record has. A list always has an Element, hence the null-forgiving operator after the
        // Kind test.
        if (indexKey is not null && (type.Kind != TypeKind.List || !type.Element!.IsRecord))
            throw new FormatException("an index belongs to a list of records");
        return new FieldModel(name, type, indexKey, indexKeyType, xmlDefault, location);
    }

    private TypeRef ParseType(string text)
    {
        int position = 0;
        TypeRef type = ParseType(text, ref position, inCollection: false);
        // The inner overload stops after one complete type, so leftovers such as the second word
        // of 'int int' are caught here.
        if (position != text.Length)
            throw new FormatException($"unexpected '{text.Substring(position)}' after the type");
        return type;
    }

    /// <summary>
    /// Recursive descent over the text: position is moved past what was read and shared with the
    /// nested calls. For 'list&lt;enum Color&gt;' Word reads list, Expect takes '&lt;', the nested
    /// call reads enum and Color, and Expect takes '&gt;', leaving position at 16, the length of
    /// the text.
    /// </summary>
    private TypeRef ParseType(string text, ref int position, bool inCollection)
    {
        string word = Word(text, ref position);
        switch (word)
        {
            case "int": return TypeRef.Scalar(TypeKind.Int);
            case "long": return TypeRef.Scalar(TypeKind.Long);
            case "float": return TypeRef.Scalar(TypeKind.Float);
            case "bool": return TypeRef.Scalar(TypeKind.Bool);
            case "string": return TypeRef.Scalar(TypeKind.String);
            // An enum with an empty Name marks text that belongs to no particular enumeration;
            // SchemaChecker.Type and EmitMirrorWrite test the length of Name before looking one
            // up.
            case "name": return new TypeRef(TypeKind.Enum, "", null, null);
            case "enum":
                return new TypeRef(TypeKind.Enum, Identifier(Word(text, ref position)), null, null);
            case "any":
                return new TypeRef(TypeKind.AnyRecord, QualifyRecord(Word(text, ref position)), null, null);
            case "list":
            case "set":
            case "map":
                // Elements and keys are parsed with inCollection set, so list<list<int>> fails at
                // the inner list and the depth never exceeds one.
                if (inCollection)
                    throw new FormatException("collections do not nest");
                Expect(text, ref position, '<');
                TypeRef first = ParseType(text, ref position, inCollection: true);
                TypeRef? second = null;
                if (word == "map")
                {
                    Expect(text, ref position, ',');
                    second = ParseType(text, ref position, inCollection: true);
                }
                Expect(text, ref position, '>');
                if (word == "set" && !IsSetElement(first.Kind))
                    throw new KindException($"a set cannot hold {KindName(first)}: its elements are int, long, string or enumeration values");
                // The is pattern takes in both kinds, so the condition reads: a map, and a key
                // that is float or bool. Lists may still hold either.
                if (word == "map" && first.Kind is TypeKind.Float or TypeKind.Bool)
                    throw new KindException($"a map cannot be keyed by {KindName(first)}: its keys are int, long, string, enumeration values or records");
                return word switch
                {
                    "list" => new TypeRef(TypeKind.List, "", null, first),
                    "set" => new TypeRef(TypeKind.Set, "", null, first),
                    _ => new TypeRef(TypeKind.Map, "", first, second),
                };
            default:
                // An unknown word is taken for a record class, so a misspelled scalar passes here
                // as a name and is reported by SchemaChecker. A word like 'int?' fails at once,
                // since Identifier rejects the question mark.
                return new TypeRef(TypeKind.Record, QualifyRecord(word), null, null);
        }
    }

    private static bool IsSetElement(TypeKind kind) => kind is TypeKind.Int or TypeKind.Long or TypeKind.String or TypeKind.Enum;

    /// <summary>
    /// Serves the two messages above. The fallback says records because a set element that is
    /// neither allowed nor float or bool can only be a record, as nesting was refused earlier.
    /// </summary>
    private static string KindName(TypeRef t) => t.Kind switch
    {
        TypeKind.Float => "float values",
        TypeKind.Bool => "bool values",
        _ => "records",
    };

    /// <summary>
    /// Reads one word and the spaces on both sides, so callers find position at the next token or
    /// the end. Dots belong to a word to allow full class names; the characters are judged later by
    /// Identifier or QualifyRecord.
    /// </summary>
    private static string Word(string text, ref int position)
    {
        while (position < text.Length && text[position] == ' ')
            position++;
        int start = position;
        while (position < text.Length && (char.IsLetterOrDigit(text[position]) || text[position] is '_' or '.' or '?'))
            position++;
        if (position == start)
            throw new FormatException($"expected a type at '{text.Substring(start)}'");
        string word = text.Substring(start, position - start);
        while (position < text.Length && text[position] == ' ')
            position++;
        return word;
    }

    /// <summary>
    /// Requires the character c at the next non-space position and steps past it and the spaces
    /// behind it; at the end of the text it throws instead of reading on.
    /// </summary>
    private static void Expect(string text, ref int position, char c)
    {
        while (position < text.Length && text[position] == ' ')
            position++;
        if (position >= text.Length || text[position] != c)
            throw new FormatException($"expected '{c}'");
        position++;
        while (position < text.Length && text[position] == ' ')
            position++;
    }

    /// <summary>
    /// Gives a record name its full form: in the namespace cfg.item, Item becomes cfg.item.Item,
    /// while cfg.shop.Offer stays as written. A dotted name must start with 'cfg.', so a relative
    /// one such as shop.Offer is refused.
    /// </summary>
    private string QualifyRecord(string name)
    {
        if (name.IndexOf('.') >= 0)
        {
            if (!name.StartsWith("cfg.", StringComparison.Ordinal))
                throw new FormatException($"'{name}': a class of another area is named in full, from 'cfg.'");
            // Checks each part on its own and ignores the result; an empty part, as in
            // 'cfg..Offer', throws.
            foreach (string part in name.Split('.'))
                Identifier(part);
            return name;
        }
        return ns + "." + Identifier(name);
    }

    private void RequireNamespace()
    {
        if (ns.Length == 0)
            throw new FormatException("the file must begin with 'namespace cfg.<area>'");
    }

    /// <summary>
    /// Returns the word unchanged or throws. The rule is a letter or underscore, then letters,
    /// digits or underscores; letters are Unicode letters, and C# keywords pass, which is why the
    /// emitters write names through CodeText.Id.
    /// </summary>
    private static string Identifier(string word)
    {
        bool valid = word.Length > 0 && (char.IsLetter(word[0]) || word[0] == '_') && word.All(c => char.IsLetterOrDigit(c) || c == '_');
        if (!valid)
            throw new FormatException($"'{word}' is not a name");
        return word;
    }

    /// <summary>
    /// Strips the outer quotes and keeps the text between them as it is; no escape sequences are
    /// interpreted. The length test stops a lone quote from counting as both ends.
    /// </summary>
    private static string StringLiteral(string text)
    {
        if (text.Length < 2 || text[0] != '"' || text[text.Length - 1] != '"')
            throw new FormatException("expected a double-quoted text");
        return text.Substring(1, text.Length - 2);
    }

    /// <summary>
    /// Runs once, after the last line. Records are built first because the tables need their
    /// finished fields; diagnostics are copied last, so that those added here are included.
    /// </summary>
    private SchemaFile Build()
    {
        var builtRecords = records.Select(r => r.Build(ns)).ToList();
        foreach (RecordModel record in builtRecords)
            CheckMembers(record);
        var builtTables = new List<TableModel>();
        foreach (var (name, recordName, key, single, location) in tables)
        {
            RecordModel? record = builtRecords.FirstOrDefault(r => r.FullName == recordName);
            // A table must stand in the file that declares its record, since its key type is taken
            // from that record's fields. The names compared are both in full form.
            if (record is null)
            {
                diagnostics.Add(new DiagnosticInfo("CFG003", location, $"Table '{name}': record class '{recordName}' is not declared in this file"));
                continue;
            }
            if (single)
            {
                builtTables.Add(new TableModel(name, recordName, record.IsAbstract, true, null, null, location));
                continue;
            }
            // Without a key option the first field is the key. The search covers the record's own
            // fields, not those of its base, so an inherited key ends in CFG003.
            FieldModel? keyField = key is null
                ? (record.Fields.Count > 0 ? record.Fields[0] : null)
                : record.Fields.FirstOrDefault(f => f.Name == key);
            string? keyType = keyField is null ? null : KeyType(keyField.Type);
            // One message covers three cases: no fields at all, no field of that name, and a field
            // whose type cannot be a key.
            if (keyField is null || keyType is null)
            {
                diagnostics.Add(new DiagnosticInfo("CFG003", location,
                    $"Table '{name}': key field '{key ?? "(first field)"}' is not an int, long, string, enum or record field of {recordName}"));
                continue;
            }
            builtTables.Add(new TableModel(name, recordName, record.IsAbstract, false, keyField.Name, keyType, location));
        }
        return new SchemaFile(
            path,
            ns,
            new EquatableArray<RecordModel>(builtRecords),
            new EquatableArray<EnumModel>(enums.Select(e => e.Build(ns))),
            new EquatableArray<TableModel>(builtTables),
            new EquatableArray<DiagnosticInfo>(diagnostics));
    }

    /// <summary>
    /// Reports names that would be declared twice in the generated classes. It removes nothing;
    /// SchemaChecker.Resolve drops the repeated members before they are emitted.
    /// </summary>
    private void CheckMembers(RecordModel record)
    {
        // TYPEID is taken from the start, because RecordEmitter writes a constant of that name
        // into concrete records.
        var names = new HashSet<string>(StringComparer.Ordinal) { "TYPEID" };
        // An indexed field claims two names: items indexed by id takes items and items_id. Fields
        // come before mirror-only fields and constants, so the later member of a clash is the one
        // reported; a constant has no location of its own and uses the record's.
        var members = record.Fields
            .SelectMany(f => f.IndexKey is null ? new[] { (f.Name, f.Location) } : new[] { (f.Name, f.Location), (f.Name + "_" + f.IndexKey, f.Location) })
            .Concat(record.MirrorOnly.Select(f => (f.Name, f.Location)))
            .Concat(record.Constants.Select(c => (c.Name, record.Location)));
        foreach (var (name, location) in members)
        {
            if (!names.Add(name))
                diagnostics.Add(new DiagnosticInfo("CFG009", location, name));
        }
    }

    /// <summary>
    /// Gives the C# key type as text for the generated Dictionary. Enum keys are plain int there,
    /// so Color and int keys look alike; null marks float, bool and collections, which Build
    /// reports.
    /// </summary>
    private static string? KeyType(TypeRef type) => type.Kind switch
    {
        TypeKind.Int or TypeKind.Enum => "int",
        TypeKind.Long => "long",
        TypeKind.String => "string",
        TypeKind.Record or TypeKind.AnyRecord => Names.Global(type.Name),
        _ => null,
    };

    /// <summary>A collection of a kind the line format cannot hold.</summary>
    private sealed class KindException(string message) : FormatException(message);

    /// <summary>
    /// Collects a record's lines while its block is open, since RecordModel takes its members as
    /// finished arrays. Build copies the four lists and adds the namespace.
    /// </summary>
    private sealed class RecordBuilder(string name, string? baseName, bool isAbstract, LocationInfo location)
    {
        public List<FieldModel> Fields { get; } = new();

        public List<ConstantModel> Constants { get; } = new();

        public List<FieldModel> MirrorOnly { get; } = new();

        public List<InheritedDefault> InheritedDefaults { get; } = new();

        public RecordModel Build(string ns) => new(
            ns,
            name,
            baseName,
            isAbstract,
            new EquatableArray<FieldModel>(Fields),
            new EquatableArray<ConstantModel>(Constants),
            new EquatableArray<FieldModel>(MirrorOnly),
            new EquatableArray<InheritedDefault>(InheritedDefaults),
            location);
    }

    private sealed class EnumBuilder(string name, LocationInfo location)
    {
        public List<EnumMember> Members { get; } = new();

        public EnumModel Build(string ns) => new(ns, name, new EquatableArray<EnumMember>(Members), location);
    }
}
