/*
 * Turns a RecordModel into C# source text in two shapes: a record class whose constructor reads
 * its fields from a DataStream, and a mirror class that reads and writes fields as XML.
 * EmitLineRecord and EmitMirror are the entry points; both append to the CodeText they are given,
 * and the private methods write single parts of a class. Line data carries no field names, so the
 * order of r.Fields is the data format: reordering those loops changes what the generated
 * constructor expects. No state is kept between calls.
 */
using System.Text;

namespace Generators.Config;

/// <summary>Emits the line-format record classes and their XML mirrors.</summary>
internal static class RecordEmitter
{
    public const string GeneratedCode = "[global::System.CodeDom.Compiler.GeneratedCode(\"Generators.Config\", \"" + ConfigGenerator.Version + "\")]";

    public static void EmitLineRecord(CodeText code, RecordModel r)
    {
        string baseClass = r.Base is null ? "global::cfg.CfgObject" : Names.Global(r.Base);
        code.Line(GeneratedCode);
        // Partial, so that hand-written code can add what a schema cannot say.
        code.Open($"public {(r.IsAbstract ? "abstract" : "sealed")} partial class {r.Name} : {baseClass}");
        if (!r.IsAbstract)
        {
            // The id is computed here, at generation time, and written as a constant, so renaming
            // a record or moving it to another namespace changes its TYPEID. An abstract record
            // gets none, as it cannot be instantiated.
            code.Line($"public const int TYPEID = {TypeIdOf(r.FullName)};");
            code.Line();
            code.Line("public override int GetTypeId() => TYPEID;");
            code.Line();
        }
        EmitConstants(code, r);
        foreach (FieldModel f in r.Fields)
        {
            string type = Types.Line(f.Type);
            // An indexed list yields two members: a field items indexed by id becomes the list
            // items and the dictionary items_id, from key to element.
            if (f.IndexKey is not null)
            {
                code.Line($"public readonly {type} {CodeText.Id(f.Name)} = new();");
                code.Line($"public readonly global::System.Collections.Generic.Dictionary<{Types.Line(f.IndexKeyType!)}, {Types.Line(f.Type.Element!)}> {CodeText.Id(IndexMapName(f))} = new();");
            }
            else if (f.Type.IsCollection)
            {
                // Collections exist, empty, before the base reads anything: initializers run ahead of the base constructor.
                code.Line($"public readonly {type} {CodeText.Id(f.Name)} = new();");
            }
            else
            {
                code.Line($"public readonly {type} {CodeText.Id(f.Name)};");
            }
        }
        if (r.Fields.Count > 0)
            code.Line();
        string access = r.IsAbstract ? "protected" : "public";
        // base(ds) runs before the constructor body, so inherited fields are taken from the stream
        // ahead of the record's own.
        string chain = r.Base is null ? "base()" : "base(ds)";
        code.Open($"{access} {r.Name}(global::cfg.DataStream ds) : {chain}");
        if (r.Fields.Count == 0)
            code.Line("_ = ds;");
        foreach (FieldModel f in r.Fields)
            EmitLineRead(code, f);
        code.Close();
        code.Close();
    }

    public static void EmitMirror(CodeText code, RecordModel r)
    {
        string baseClass = r.Base is null ? "global::xml.cfg.XmlMarshaller" : Names.Global(Names.Mirror(r.Base));
        code.Line(GeneratedCode);
        code.Open($"public {(r.IsAbstract ? "abstract " : "")}partial class {r.Name} : {baseClass}");
        EmitConstants(code, r);
        // Mirror-only fields are declared here, but EmitMirrorWrite and EmitMirrorRead go through
        // r.Fields alone, so they are neither written nor read.
        foreach (FieldModel f in r.MirrorOnly)
            EmitMirrorField(code, f, r.Namespace);
        foreach (FieldModel f in r.Fields)
            EmitMirrorField(code, f, r.Namespace);
        if (r.Fields.Count + r.MirrorOnly.Count > 0)
            code.Line();
        // These fields belong to a base class, so their new defaults cannot be initializers here.
        // The constructor body runs after the base's initializers and replaces their values.
        if (r.InheritedDefaults.Count > 0)
        {
            code.Open($"public {r.Name}()");
            foreach (InheritedDefault d in r.InheritedDefaults)
                code.Line($"{CodeText.Id(d.Field)} = {Types.Literal(d.Value, null, r.Namespace)};");
            code.Close();
            code.Line();
        }
        EmitMirrorWrite(code, r);
        code.Line();
        EmitMirrorRead(code, r);
        foreach (FieldModel f in r.Fields)
        {
            if (f.Type.IsCollection)
            {
                code.Line();
                EmitItemReader(code, f);
            }
        }
        code.Close();
    }

    /// <summary>
    /// Hashes the UTF-8 bytes with 32-bit FNV-1a: XOR the byte in, then multiply, wrapping on
    /// overflow. Unlike string.GetHashCode, the result is the same in every process, so it can be
    /// baked into generated code. For "a" (0x61) the start value becomes 0x811C9DA4, then
    /// 0xE40C292C, which the final cast turns into -468965076: negative ids are normal.
    /// </summary>
    public static int TypeIdOf(string fullName)
    {
        uint hash = 0x811C9DC5;
        foreach (byte b in Encoding.UTF8.GetBytes(fullName))
        {
            hash ^= b;
            hash = unchecked(hash * 0x01000193);
        }
        return unchecked((int)hash);
    }

    /// <summary>
    /// SchemaChecker.Keep and SchemaParser.CheckMembers build this same name to find clashes, so
    /// the pattern must change in all three together.
    /// </summary>
    private static string IndexMapName(FieldModel f) => f.Name + "_" + f.IndexKey;

    private static void EmitConstants(CodeText code, RecordModel r)
    {
        foreach (ConstantModel c in r.Constants)
        {
            string name = CodeText.Id(c.Name);
            // C# allows no const array, so array types become static readonly fields. A float[]
            // with the value 0.5, 1 is split at the comma, trimmed and written as { 0.5f, 1f }.
            if (c.Type.EndsWith("[]", System.StringComparison.Ordinal))
            {
                string element = c.Type.Substring(0, c.Type.Length - 2);
                string[] parts = c.Value.Split(',');
                for (int i = 0; i < parts.Length; i++)
                    parts[i] = ConstantValue(element, parts[i].Trim());
                code.Line($"public static readonly {c.Type} {name} = {{ {string.Join(", ", parts)} }};");
            }
            else
            {
                code.Line($"public const {c.Type} {name} = {ConstantValue(c.Type, c.Value)};");
            }
        }
        if (r.Constants.Count > 0)
            code.Line();
    }

    /// <summary>
    /// A literal such as 0.5 is a double in C# and does not convert to float without the suffix;
    /// double[] elements need none.
    /// </summary>
    private static string ConstantValue(string type, string value) => type == "float" ? value + "f" : value;

    private static void EmitLineRead(CodeText code, FieldModel f)
    {
        string name = "this." + CodeText.Id(f.Name);
        TypeRef t = f.Type;
        if (!t.IsCollection)
        {
            code.Line($"{name} = {Types.ReadLine(t)};");
            return;
        }
        // The bare block gives each collection its own scope; without it the locals n, e and k
        // would clash in a record with two collections.
        code.Open("");
        code.Line("int n = ds.GetInt();");
        // Sized once for the count the file gives, never beyond the lines left: a crafted count makes no huge collection.
        string filled = f.IndexKey is not null ? "this." + CodeText.Id(IndexMapName(f)) : name;
        code.Line($"{filled}.EnsureCapacity(global::System.Math.Clamp(n, 0, ds.Remaining));");
        code.Open("for (int i = 0; i < n; i++)");
        if (f.IndexKey is not null)
        {
            // The list stays empty: its elements are reachable through the index, which refuses a repeated key.
            code.Line($"var e = {Types.ReadLine(t.Element!)};");
            code.Line($"this.{CodeText.Id(IndexMapName(f))}.Add(e.{CodeText.Id(f.IndexKey)}, e);");
        }
        else if (t.Kind == TypeKind.Map)
        {
            // The key stands before its value in the data. Assigning through the indexer lets a
            // repeated key replace the earlier value, where the index above uses Add.
            code.Line($"var k = {Types.ReadLine(t.Key!)};");
            code.Line($"{name}[k] = {Types.ReadLine(t.Element!)};");
        }
        else
        {
            code.Line($"{name}.Add({Types.ReadLine(t.Element!)});");
        }
        code.Close();
        code.Close();
    }

    private static void EmitMirrorField(CodeText code, FieldModel f, string ns)
    {
        string type = Types.Mirror(f.Type);
        string? init = Types.MirrorDefault(f.Type, f.XmlDefault, ns);
        string name = CodeText.Id(f.Name);
        if (f.Type.IsCollection)
            code.Line($"public readonly {type} {name} = {init};");
        else if (f.Type.IsRecord)
            code.Line($"public {type}? {name}{(init is null ? "" : " = " + init)};");
        else
            code.Line($"public {type} {name}{(init is null ? "" : " = " + init)};");
    }

    private static void EmitMirrorWrite(CodeText code, RecordModel r)
    {
        code.Open("public override void Write(global::System.IO.TextWriter os)");
        if (r.Base is not null)
            code.Line("base.Write(os);");
        foreach (FieldModel f in r.Fields)
        {
            string name = "this." + CodeText.Id(f.Name);
            code.Line($"Write(os, {CodeText.Quote(f.Name)}, {name});");
            // A field of type name is an enum with an empty Name, so there is no list to check it
            // against. Collections get no check here either, as their Kind is List, Set or Map.
            if (f.Type.Kind == TypeKind.Enum && f.Type.Name.Length > 0)
                code.Line($"CheckEnum(global::xml.cfg.Enums.{f.Type.Name}, {CodeText.Quote(f.Type.Name)}, {CodeText.Quote(f.Name)}, {name});");
        }
        if (r.Base is null && r.Fields.Count == 0)
            code.Line("_ = os;");
        code.Close();
    }

    private static void EmitMirrorRead(CodeText code, RecordModel r)
    {
        code.Open("public override void Read(global::System.Xml.XmlNode? node)");
        if (r.Base is not null)
            code.Line("base.Read(node);");
        // Without own fields the switch would have no cases, so the method ends after the base
        // call.
        if (r.Fields.Count == 0)
        {
            if (r.Base is null)
                code.Line("_ = node;");
            code.Close();
            return;
        }
        // Base and derived fields are children of the same node, so each level walks them all and
        // picks out its own names. The switch has no default because an unmatched element may
        // belong to another level. A missing element leaves the field's initial value in place.
        code.Open("foreach (global::System.Xml.XmlNode c in GetChilds(node))");
        code.Open("switch (c.Name)");
        foreach (FieldModel f in r.Fields)
        {
            string name = "this." + CodeText.Id(f.Name);
            code.Line($"case {CodeText.Quote(f.Name)}:");
            if (f.Type.IsCollection)
            {
                code.Line($"    foreach (global::System.Xml.XmlNode item in GetChilds(c))");
                code.Line($"        {ItemReaderName(f)}(item);");
            }
            else
            {
                code.Line($"    {name} = {Types.ReadXml(f.Type, "c")};");
            }
            code.Line("    break;");
        }
        code.Close();
        code.Close();
        code.Close();
    }

    private static string ItemReaderName(FieldModel f) => "_read_" + f.Name;

    private static void EmitItemReader(CodeText code, FieldModel f)
    {
        string name = "this." + CodeText.Id(f.Name);
        TypeRef t = f.Type;
        code.Open($"private void {ItemReaderName(f)}(global::System.Xml.XmlNode node)");
        if (t.Kind == TypeKind.Map)
        {
            // A map item holds its pair in two child elements, key and value; for a list or set
            // the item node is itself the element.
            code.Line($"var k = {Types.ReadXml(t.Key!, "GetOnlyChild(node, \"key\")")};");
            code.Line($"var v = {Types.ReadXml(t.Element!, "GetOnlyChild(node, \"value\")")};");
            code.Line($"{name}.Add(k, v);");
        }
        else
        {
            code.Line($"{name}.Add({Types.ReadXml(t.Element!, "node")});");
        }
        code.Close();
    }
}
