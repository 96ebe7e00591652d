/*
 * Compiles a sample source with the Lua wrapper generator, then checks the adapters both as text
 * and by running them. Build does the whole path: parse, generate, emit to memory and load; Built
 * keeps its result for the shared source. The text tests read Adapters, while the running tests
 * define script functions in their own state and go through Invoke, which registers the adapters,
 * turns a script function into a delegate and calls it by reflection. The last test builds a
 * changed source of its own.
 */
using System.Numerics;
using System.Reflection;
using Engine.Lua;
using Generators.Lua;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Generators.Tests;

/// <summary>
/// The callback adapters the Lua wrapper generator writes for a small bound class, compiled against the engine's
/// binding layer and run on a real script state.
/// </summary>
public sealed class LuaDelegateAdapterTests : IDisposable
{
    /// <summary>
    /// The members are the cases: Check has four arguments and a result, Probe has by-reference
    /// parameters, Named meets a hand-written adapter, and Func&lt;double&gt; is asked for by the
    /// attribute alone. Watched has no setter and Hidden is marked, so Action&lt;double&gt; and
    /// Action&lt;long&gt; must get no adapter. SpanReader is declared but taken by no member until
    /// a test swaps it in.
    /// </summary>
    private const string Source = """
        using Engine.Lua;

        namespace Sample;

        public delegate void Probe(int count, string name, ref float speed, out long ticks);
        public delegate string Named(int n);
        public delegate void SpanReader(System.Span<int> items);

        public class Thing
        {
            public Thing(System.Action<string> onMade) { }
            public void Check(System.Func<int, string, System.Numerics.Vector3, Thing, bool> test) { }
            public void Rename(Named name) { }
            public System.Action Done;
            public event Probe Probed { add { } remove { } }
            public System.Action<int> Chosen { get; set; }
            public System.Action<double> Watched { get; }
            [LuaHide] public void Hidden(System.Action<long> skip) { }
        }

        [LuaBindList(typeof(Thing))]
        public static partial class Binds;

        [LuaDelegateAdapters(typeof(System.Func<double>))]
        public static partial class Adapters
        {
            public static string Lua_Sample_Named(ScriptFunction f, int n) => "by hand";
        }
        """;

    /// <summary>
    /// Static because xUnit makes a new instance for each test, and one compilation serves them
    /// all. Compile errors are kept as a value rather than thrown, so that a test can assert on
    /// them.
    /// </summary>
    private static readonly Lazy<(GeneratorRunResult Run, Assembly? Assembly, IReadOnlyList<Diagnostic> Errors)> Built =
        new(() => Build(Source));

    /// <summary>
    /// A fresh state for each test: functions one test defines are not seen by another.
    /// </summary>
    private readonly LuaState _state = new();

    public void Dispose() => _state.Dispose();

    private static string Adapters => Built.Value.Run.GeneratedSources.Single(s => s.HintName == "Adapters.Adapters.g.cs").SourceText.ToString();

    [Fact]
    public void Every_callback_type_a_written_member_reads_gets_one_registered_adapter_and_hidden_or_read_only_members_none()
    {
        Assert.Empty(Built.Value.Run.Diagnostics);
        Assert.Empty(Built.Value.Errors);
        // The order counts, since the sequences are compared item by item. A name is the full type
        // name with dots as underscores, then the number of type arguments and their names:
        // Func<double> gives Lua_System_Func_1_System_Double.
        string[] registered =
        [
            "Lua_Sample_Named", "Lua_Sample_Probe", "Lua_System_Action", "Lua_System_Action_1_System_Int32",
            "Lua_System_Action_1_System_String", "Lua_System_Func_1_System_Double",
            "Lua_System_Func_5_System_Int32_System_String_System_Numerics_Vector3_Sample_Thing_System_Boolean",
        ];
        var lines = Adapters.Split('\n').Where(l => l.Contains("LuaDelegates.Register<")).ToList();
        // Cuts the adapter's name out of its registration: adding 3 skips the arrow and its space,
        // and the slice ends at the next parenthesis. Searching for the arrow together with the
        // prefix passes over an earlier arrow that opens a nested lambda, as in the registration
        // of Probe.
        Assert.Equal(registered, lines.Select(l => l[(l.IndexOf("=> Lua_", StringComparison.Ordinal) + 3)..l.IndexOf('(', l.IndexOf("=> Lua_", StringComparison.Ordinal))]));
    }

    [Fact]
    public void Adapters_with_a_result_without_one_and_with_by_reference_parameters_follow_the_callback_form()
    {
        // The number given to TryRun must equal the number of Push calls, here 4, and results are
        // counted from 1. A call that cannot begin returns before the using block, so only a call
        // that began is disposed. The indentation left after the raw string is trimmed is part of
        // the match.
        Assert.Contains("""
                public static bool Lua_System_Func_5_System_Int32_System_String_System_Numerics_Vector3_Sample_Thing_System_Boolean(global::Engine.Lua.ScriptFunction f, int arg1, string arg2, global::System.Numerics.Vector3 arg3, global::Sample.Thing arg4)
                {
                    if (!f.TryBeginCall(out var call)) return default;
                    using (call)
                    {
                        call.Push(arg1);
                        call.Push(arg2);
                        call.Push(arg3);
                        call.Push(arg4);
                        if (!call.TryRun(4)) return default;
                        var r = call.Result<bool>(1);
                        return r;
                    }
                }
            """, Adapters);
        // With no result to give, a failed run needs no branch of its own, so what TryRun returns
        // is dropped.
        Assert.Contains("""
                public static void Lua_System_Action(global::Engine.Lua.ScriptFunction f)
                {
                    if (!f.TryBeginCall(out var call)) return;
                    using (call)
                    {
                        call.TryRun(0);
                    }
                }
            """, Adapters);
        // The lambda repeats ref and out and passes both variables on by reference, so what the
        // adapter writes reaches the caller of the delegate.
        Assert.Contains("(f => (int count, string name, ref float speed, out long ticks) => Lua_Sample_Probe(f, count, name, ref speed, out ticks));", Adapters);
        Assert.DoesNotContain("Lua_Sample_Named(global::Engine.Lua.ScriptFunction", Adapters); // the hand-written one stands
    }

    [Fact]
    public void A_generated_adapter_converts_the_result_and_hands_back_by_reference_values_the_script_returns()
    {
        // Results fill the by-reference parameters in order: the first value probe returns goes to
        // speed, the second to ticks. In check, the comparison with nil shows how a null Thing
        // arrives.
        _state.DoString("""
            function check(n, s, v, thing) return n == 2 and s == 'x' and v ~= nil and thing == nil end
            function probe(count, name, speed) return speed * count, 99 end
            function half(count, name, speed) return speed / 2 end
            function fails() error('no') end
            """);
        Assert.Equal(true, Invoke("Check", "check", 2, "x", Vector3.One, null));
        Assert.Equal(false, Invoke("Check", "check", 3, "x", Vector3.One, null));

        // The array is passed as the params array itself, and DynamicInvoke writes by-reference
        // values back into it, so slots 2 and 3 can be read afterwards: 1.5 * 3 = 4.5, and 99.
        object?[] arguments = [3, "a", 1.5f, 0L];
        Invoke("Probed", "probe", arguments);
        Assert.Equal((4.5f, 99L), ((float)arguments[2]!, (long)arguments[3]!));
        // Ticks starts at 7 so that the 0 expected below cannot be a value left from before; half
        // returns only 1.5 / 2 = 0.75.
        arguments = [3, "a", 1.5f, 7L];
        Invoke("Probed", "half", arguments);
        Assert.Equal((0.75f, 0L), ((float)arguments[2]!, (long)arguments[3]!)); // an out value the script leaves out is the default
    }

    [Fact]
    public void A_failing_script_gives_the_default_result_keeps_by_reference_values_and_leaves_the_stack_alone()
    {
        _state.DoString("function fails() error('no') end");
        Assert.Equal(false, Invoke("Check", "fails", 2, "x", Vector3.One, null));
        object?[] arguments = [3, "a", 1.5f, 7L];
        Invoke("Probed", "fails", arguments);
        // The ref value keeps the 1.5 it came with, while the out value has to be assigned and so
        // becomes 0 in place of 7.
        Assert.Equal((1.5f, 0L), ((float)arguments[2]!, (long)arguments[3]!));
        // A later chunk still gives its own value, which an error message left on the stack could
        // disturb.
        Assert.Equal(2L, _state.DoString("return 2"));
        Assert.Equal("by hand", Invoke("Rename", "fails", 1)); // the hand-written adapter is the one registered
    }

    [Fact]
    public void A_callback_type_whose_values_cannot_cross_is_an_error_naming_it()
    {
        // Built holds the unchanged source, so this one is built anew. Only the generator's
        // diagnostics matter here; the assembly and the compile errors are discarded.
        var (run, _, _) = Build(Source.Replace("public void Rename(Named name) { }", "public void Read(SpanReader reader) { }"));
        var error = Assert.Single(run.Diagnostics);
        Assert.Equal(("LUA001", DiagnosticSeverity.Error), (error.Id, error.Severity));
        Assert.Contains("Sample.SpanReader", error.GetMessage());
    }

    /// <summary>Calls the callback the member <paramref name="member"/> of the sample class takes, made from the script function.</summary>
    private object? Invoke(string member, string function, params object?[] arguments)
    {
        // Without an assembly the compile errors become the exception's text, so a failing test
        // shows the cause.
        var assembly = Built.Value.Assembly ?? throw new InvalidOperationException(string.Join("\n", Built.Value.Errors));
        // Registration comes before GetDelegate, so the adapters are in place when one is needed;
        // it is repeated on each call.
        assembly.GetType("Sample.Adapters")!.GetMethod("Register")!.Invoke(null, null);
        var thing = assembly.GetType("Sample.Thing")!;
        // A method gives the type of its first parameter. Probed is no method, so the lookup falls
        // through to the event and its handler type. Fields and properties are not covered: their
        // names would end in a null reference.
        var callbackType = thing.GetMethod(member)?.GetParameters()[0].ParameterType ?? thing.GetEvent(member)!.EventHandlerType!;
        // Disposed only after DynamicInvoke has returned, so the function is still held while the
        // delegate runs.
        using var script = _state.GetFunction(function)!;
        // The callback type is known only at run time, so the generic method is closed over it by
        // reflection.
        var callback = (Delegate)typeof(ScriptFunction).GetMethod(nameof(ScriptFunction.GetDelegate))!
            .MakeGenericMethod(callbackType).Invoke(script, null)!;
        return callback.DynamicInvoke(arguments);
    }

    private static (GeneratorRunResult, Assembly?, IReadOnlyList<Diagnostic>) Build(string source)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        // The runtime lists the assemblies it was started with in this one string, joined by the
        // path separator. The engine's and KeraLua's are appended for the sample and the code
        // generated from it.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(LuaState).Assembly.Location).Append(typeof(KeraLua.Lua).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p));
        // the wrappers hand Lua their C functions' addresses: an assembly with a bind list allows unsafe code
        var compilation = CSharpCompilation.Create("LuaSample", [CSharpSyntaxTree.ParseText(source, parse)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        // The generated trees take the same parse options as the sample, because a compilation
        // refuses trees of differing language versions. The output compilation holds both.
        var driver = CSharpGeneratorDriver.Create([new LuaWrapperGenerator().AsSourceGenerator()], parseOptions: parse)
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        var run = driver.GetRunResult().Results.Single();
        using var image = new MemoryStream();
        var result = output.Emit(image);
        var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        // A failed emit leaves no usable image, so nothing is loaded and the assembly is null; the
        // errors tell why.
        return (run, result.Success ? Assembly.Load(image.ToArray()) : null, errors);
    }
}
