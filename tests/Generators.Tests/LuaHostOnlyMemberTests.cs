using System.Reflection;
using Engine.Lua;
using Generators.Lua;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Generators.Tests;

/// <summary>
/// What the wrapper generator leaves out of the scripts' reach, run on a real script state: an accessor marked
/// hidden (a folder the scripts may read but not set), every member that takes or gives a reflection type, and what
/// would make a text of a size a script gives inside the runtime, where nothing can judge it first.
/// </summary>
public sealed class LuaHostOnlyMemberTests : IDisposable
{
    private const string Source = """
        using Engine.Lua;

        namespace Sample;

        public static class Folders
        {
            private static string s_root = "/game";
            public static string Root { get => s_root; [LuaHide] set => s_root = value; }
            [LuaHide] public static string Secret { get; set; } = "hidden";
            public static string Name { get; set; } = "named";
            public static int Count(string text) => text.Length;
            public static object Invoke(string name, System.Reflection.BindingFlags flags) => name;
            public static System.Reflection.MethodInfo Method(string name) => null;
            public static System.Reflection.Assembly Home => typeof(Folders).Assembly;
            public static System.Reflection.MemberFilter Filter;
            public static System.Type[] Interfaces(System.Reflection.TypeFilter filter) => null;
            public static System.Reflection.Emit.DynamicMethod Maker(string name) => null;
            public static int Emit(System.Reflection.Emit.ILGenerator[] code) => 0;
        }

        public struct Reading
        {
            public double Value;
            public override string ToString() => "reading";
            public string ToString(string format) => Value.ToString(format);
        }

        [LuaBindList(typeof(object), typeof(string), typeof(Folders), typeof(Reading))]
        public static partial class Binds;
        """;

    private static readonly Lazy<Assembly> Built = new(Build);

    private readonly LuaState _state = new();

    public LuaHostOnlyMemberTests()
    {
        var list = (LuaRegistration[])Built.Value.GetType("Sample.Binds")!.GetMethod("GetBindList")!.Invoke(null, null)!;
        foreach (var registration in list) registration(_state.Handle);
    }

    public void Dispose() => _state.Dispose();

    private string Outcome(string statement) => (string)_state.DoString($"local ok, e = pcall(function() {statement} end) return tostring(ok) .. ' ' .. tostring(e)")!;

    [Fact]
    public void A_property_whose_setter_is_hidden_is_read_and_never_set()
    {
        Assert.Equal("/game", _state.DoString("return Sample.Folders.Root"));
        Assert.StartsWith("false ", Outcome("Sample.Folders.Root = '/'"));
        Assert.Equal("/game", Built.Value.GetType("Sample.Folders")!.GetProperty("Root")!.GetValue(null));
        // a whole property hidden is no member; one not hidden is read and set
        Assert.Equal("true nil", Outcome("return Sample.Folders.Secret"));
        _state.DoString("Sample.Folders.Name = 'named again'");
        Assert.Equal("named again", _state.DoString("return Sample.Folders.Name"));
    }

    [Theory]
    [InlineData("return Sample.Folders.Invoke('x', 0)")]
    [InlineData("return Sample.Folders.Method('x')")]
    [InlineData("return Sample.Folders.Interfaces(nil)")]
    // the namespaces below reflection's reach as far: a method made and run at will
    [InlineData("return Sample.Folders.Maker('x')")]
    [InlineData("return Sample.Folders.Emit(nil)")]
    public void A_member_that_takes_or_gives_a_reflection_type_is_not_the_scripts(string call)
    {
        Assert.Matches("^false .*attempt to call a nil value", Outcome(call));
        Assert.Equal(4L, _state.DoString("return Sample.Folders.Count('four')"));
    }

    [Fact]
    public void A_property_or_field_of_a_reflection_type_is_not_the_scripts()
    {
        Assert.Equal("true nil", Outcome("return Sample.Folders.Home"));
        // the class table takes the key as the script's own; the host's field stays unset
        Outcome("Sample.Folders.Filter = function() return true end");
        Assert.Null(Built.Value.GetType("Sample.Folders")!.GetField("Filter")!.GetValue(null));
    }

    // a count, or a format's precision, would size the text before the scripts' heap could judge it
    [Fact]
    public void A_text_sized_by_a_count_or_a_format_is_not_the_scripts_to_make()
    {
        var constructed = Outcome("return System.String(97, 8)");
        Assert.True(constructed.StartsWith("false ", StringComparison.Ordinal) && constructed.Contains("attempt to call a table value", StringComparison.Ordinal), constructed);
        // the format never reaches the formatter: the call is the base object's text, which takes none
        Assert.Equal("true reading", Outcome("return Sample.Reading():ToString('F100')"));
        // the rest of the string's statics and of the type's members stay
        Assert.Equal("true true", Outcome("return System.String.IsNullOrEmpty('')"));
        Assert.Equal("true 0.0", Outcome("return Sample.Reading().Value"));
    }

    private static Assembly Build()
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(LuaState).Assembly.Location).Append(typeof(KeraLua.Lua).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("LuaHostOnly", [CSharpSyntaxTree.ParseText(Source, parse)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        CSharpGeneratorDriver.Create([new LuaWrapperGenerator().AsSourceGenerator()], parseOptions: parse)
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        using var image = new MemoryStream();
        var result = output.Emit(image);
        Assert.True(result.Success, string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return Assembly.Load(image.ToArray());
    }
}
