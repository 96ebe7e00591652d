using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Lua;
using Engine.Tests.Lua;

namespace Engine.Tests.Rendering;

/// <summary>Bound only in the states of the tests of what meshes, materials, textures and the shaders' globals keep for a script.</summary>
[LuaBindList(typeof(Mesh), typeof(Material), typeof(Shader), typeof(Texture2D))]
public static partial class HeldRenderingBindings;

/// <summary>
/// A mesh and a material keep copies of the arrays a script sets on them, outside the scripts' heap: while a script
/// holds one they count in that heap, each change judged before its copy is made and what it drops given back. The
/// shaders' global table, which no script's handle reaches, bounds its arrays by count instead.
/// </summary>
public sealed class HeldMeshMemoryTests : IDisposable
{
    // the heap's own small allocations around a call: a handle, a global's slot
    private const long Slack = 16 * 1024;
    private const int Count = 30_000;

    private readonly BoundState _lua = new();

    public HeldMeshMemoryTests()
    {
        _ = new EngineLoop();
        foreach (var registration in HeldRenderingBindings.GetBindList()) registration(_lua.State.Handle);
        _lua.Run("function keep(v) kept = v end");
    }

    public void Dispose() => _lua.Dispose();

    private LuaState State => _lua.State;

    private long Settled()
    {
        _lua.Run("collectgarbage() collectgarbage()");
        return State.HeapInUse;
    }

    private void Give(object value)
    {
        using var keep = State.GetFunction("keep")!;
        keep.Call(value);
    }

    private string Attempt(string statement) =>
        (string)_lua.Run($"local ok, e = pcall(function() {statement} end) return tostring(ok) .. ' ' .. tostring(e)")!;

    private string LimitText() => (State.HeapLimit / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string, Func<object>, long> Setters => new()
    {
        { "m.Normals = kept", () => new Vector3[Count], 12L * Count },
        { "m.Uv = kept", () => new Vector2[Count], 8L * Count },
        { "m.Uv2 = kept", () => new Vector2[Count], 8L * Count },
        { "m.Colors = kept", () => new Color[Count], 16L * Count },
        { "m.Tangents = kept", () => new Vector4[Count], 16L * Count },
        { "m.BoneWeights = kept", () => new BoneWeight[Count], (long)Unsafe.SizeOf<BoneWeight>() * Count },
        { "m.BindPoses = kept", () => new Matrix4x4[Count], 64L * Count },
        { "m.Triangles = kept", () => new int[3 * Count], 12L * Count },
        { "m:SetTriangles(kept, 0)", () => new int[3 * Count], 12L * Count },
        // the frame's offsets, the shape's name and the objects that keep them
        { "m:AddBlendShapeFrame('smile', 1, kept, kept, nil)", () => new Vector3[Count], 24L * Count + 64 + 64 + 10 },
        { "m.SubMeshCount = kept", () => Count + 1, 16L * Count },
        { "m:RecalculateNormals()", () => 0, 12L * Count },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Each_setter_charges_what_the_mesh_keeps_and_refuses_a_copy_past_the_room_before_it_is_made(string statement, Func<object> argument, long bytes)
    {
        long start = Settled();
        Give(new Vector3[Count]);
        _lua.Run("m = Engine.Mesh() m.Vertices = kept kept = nil");
        Give(argument());
        long before = Settled();
        Assert.InRange(before - start, 12L * Count, 12L * Count + bytes + Slack);

        State.HeapLimit = before + bytes / 2;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var refused = Attempt(statement);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < bytes / 2, "the refused copy was made");
        Assert.Matches(@"^false chunk:1: not enough memory for \d+ [a-z ()']+ of a mesh \(" + bytes + " bytes; the scripts' heap limit is " + LimitText().Replace(".", @"\.") + @" MB\)$", refused);
        Assert.InRange(Settled() - before, -Slack, Slack);

        State.HeapLimit = before + 4 * bytes + (1 << 20);
        Assert.Equal("true nil", Attempt(statement));
        Assert.InRange(Settled() - before, bytes, bytes + Slack);

        _lua.Run("m = nil kept = nil");
        Assert.InRange(Settled() - start, -Slack, Slack);
    }

    [Fact]
    public void What_a_mesh_drops_gives_its_charge_back_and_the_host_writes_of_a_held_mesh_move_it()
    {
        long start = Settled();
        Give(new Vector3[Count]);
        _lua.Run("m = Engine.Mesh() m.Vertices = kept m.Normals = kept m:AddBlendShapeFrame('s', 1, kept, nil, nil) kept = nil");
        Assert.InRange(Settled() - start, 36L * Count, 36L * Count + Slack);

        // vertices of another count drop the normals and the shape made for the old count
        Give(new Vector3[10]);
        _lua.Run("m.Vertices = kept kept = nil");
        Assert.InRange(Settled() - start, 120, 120 + Slack);

        Give(new Vector3[Count]);
        _lua.Run("m.Vertices = kept m.Normals = kept kept = nil m:Clear()");
        Assert.InRange(Settled() - start, -Slack, Slack);

        // the host's own writer hands a held mesh its buffers: counted as it is, between the scripts' calls
        var mesh = (Mesh)_lua.Run("return m")!;
        mesh.UseBuffers(new Vector3[Count], new Vector2[Count], new Color[Count], new int[3 * Count], default, trianglesChanged: true);
        Assert.InRange(Settled() - start, 48L * Count, 48L * Count + 16 + Slack);

        _lua.Run("m = nil");
        Assert.InRange(Settled() - start, -Slack, Slack);
    }

    [Fact]
    public void A_material_charges_its_arrays_a_replaced_one_gives_its_bytes_back_and_one_past_the_room_is_refused()
    {
        long start = Settled();
        _lua.Run("mat = Engine.Material(Engine.Shader.Find('Unlit/Color'))");
        Give(new Vector4[Count]);
        _lua.Run("mat:SetVectorArray('_Waves', kept) kept = nil");
        Assert.InRange(Settled() - start, 16L * Count, 16L * Count + Slack);

        Give(new float[Count]);
        _lua.Run("mat:SetFloatArray('_Waves', kept) kept = nil");
        Assert.InRange(Settled() - start, 4L * Count, 4L * Count + Slack);

        Give(new Vector4[Count]);
        long before = Settled();
        State.HeapLimit = before + 8L * Count;
        Assert.Equal($"false chunk:1: not enough memory for an array of {Count} Vector4 on a material ({16L * Count} bytes; the scripts' heap limit is {LimitText()} MB)",
            Attempt("mat:SetVectorArray('_More', kept)"));
        Assert.InRange(Settled() - before, -Slack, Slack);

        // a copy of a material held shares its arrays, judged as the copy's own
        State.HeapLimit = before + 2L * Count;
        Assert.StartsWith("false chunk:1: not enough memory for the arrays of a material", Attempt("Engine.Material(Engine.Shader.Find('Unlit/Color')):CopyPropertiesFromMaterial(mat)"));

        _lua.Run("mat = nil kept = nil");
        Assert.InRange(Settled() - start, -Slack, Slack);
    }

    [Fact]
    public void A_material_charges_its_keywords_gives_back_those_it_drops_and_refuses_one_past_the_room()
    {
        long start = Settled();
        _lua.Run("mat = Engine.Material(Engine.Shader.Find('Unlit/Color')) big = string.rep('k', 1 << 20)");
        long before = Settled();
        _lua.Run("mat:EnableKeyword(big .. 'A') mat:EnableKeyword(big .. 'A')");
        Assert.InRange(Settled() - before, (2L << 20) - Slack, (2L << 20) + Slack);
        _lua.Run("mat:DisableKeyword(big .. 'A')");
        Assert.InRange(Settled() - before, -Slack, Slack);

        State.HeapLimit = before + (8 << 20);
        Assert.Equal("false chunk:1: not enough memory for a keyword of 1048577 characters on a material",
            Attempt("for i = 1, 64 do mat:EnableKeyword(big .. (i % 10)) end").Split(" (")[0]);
        Assert.InRange(Settled() - before, 2L << 20, 8L << 20);
        // the set given back as it empties, and replaced whole, judged as one
        _lua.Run("mat.ShaderKeywords = {}");
        Assert.InRange(Settled() - before, -Slack, Slack);
        Give(Enumerable.Range(0, 3).Select(i => new string('k', 1 << 20) + i).ToArray());
        Assert.Equal("false chunk:1: not enough memory for the 3 keywords of a material", Attempt("mat.ShaderKeywords = kept").Split(" (")[0]);
        _lua.Run("kept = nil");
        Assert.InRange(Settled() - before, -Slack, Slack);

        // a copy of a material is judged with the keywords it takes
        State.HeapLimit = before + (3 << 20);
        _lua.Run("mat:EnableKeyword(big)");
        Assert.StartsWith("false chunk:1: not enough memory for the arrays of a material", Attempt("Engine.Material(mat)"));

        _lua.Run("mat = nil big = nil");
        Assert.InRange(Settled() - start, -Slack, Slack);
    }

    [Fact]
    public void A_picture_that_fails_to_decode_leaves_the_held_texture_charged_for_the_pixels_it_kept()
    {
        _lua.Run("tex = Engine.Texture2D(4, 4)");
        // a PNG whose header states 1000 x 1000, its checksum wrong and nothing after it
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0x03, 0xE8, 0, 0, 0x03, 0xE8, 8, 6, 0, 0, 0, 0, 0, 0, 0 };
        Give(png);
        long before = Settled();

        Assert.Equal(false, _lua.Run("return tex:LoadImage(kept)"));
        Assert.InRange(Settled() - before, -Slack, Slack);
        Assert.Equal(4L, _lua.Run("return tex.Width"));
    }

    [Fact]
    public void The_global_keywords_are_bounded_by_count_and_by_length_and_property_names_by_length_refused_by_name()
    {
        // a loop of the test's own, whose global set no other test fills
        _ = new EngineLoop();
        Assert.Equal("true nil", Attempt($"for i = 1, {Shader.MaxGlobalKeywords} do Engine.Shader.EnableKeyword('K' .. i) end Engine.Shader.EnableKeyword('K1')"));
        Assert.Equal($"false chunk:1: The global keyword \"one more\" is refused: the global set holds at most {Shader.MaxGlobalKeywords}. (Parameter 'keyword')",
            Attempt("Engine.Shader.EnableKeyword('one more')"));
        // one let go of makes room
        Assert.Equal("true nil", Attempt("Engine.Shader.DisableKeyword('K1') Engine.Shader.EnableKeyword('one more')"));
        Assert.True(Shader.IsKeywordEnabled("one more"));

        Assert.Equal("true nil", Attempt("Engine.Shader.DisableKeyword('K2')"));
        // a property name, kept for the process's life, the same
        Assert.Equal($"false chunk:1: A shader property name of {Shader.MaxNameChars + 1} characters is refused: one has at most {Shader.MaxNameChars}. (Parameter 'name')",
            Attempt($"Engine.Shader.SetGlobalFloat(string.rep('p', {Shader.MaxNameChars + 1}), 1)"));
        Assert.Equal($"false chunk:1: A global keyword of {Shader.MaxNameChars + 1} characters is refused: one has at most {Shader.MaxNameChars}. (Parameter 'keyword')",
            Attempt($"Engine.Shader.EnableKeyword(string.rep('k', {Shader.MaxNameChars + 1}))"));
    }

    [Fact]
    public void The_global_arrays_are_bounded_by_length_and_by_count_refused_by_name()
    {
        // a loop of the test's own, whose global table no other test fills
        _ = new EngineLoop();
        Give(new Vector4[Shader.MaxGlobalArrayLength + 1]);
        Assert.Equal($"false chunk:1: The global array \"long\" of {Shader.MaxGlobalArrayLength + 1} entries is refused: one holds at most {Shader.MaxGlobalArrayLength}. (Parameter 'values')",
            Attempt("Engine.Shader.SetGlobalVectorArray('long', kept)"));

        Give(new float[Shader.MaxGlobalArrayLength]);
        Assert.Equal("true nil", Attempt($"for i = 1, {Shader.MaxGlobalArrays} do Engine.Shader.SetGlobalFloatArray('a' .. i, kept) end"));
        Assert.Equal($"false chunk:1: The global array \"one more\" is refused: the global table holds at most {Shader.MaxGlobalArrays} arrays. (Parameter 'name')",
            Attempt("Engine.Shader.SetGlobalFloatArray('one more', kept)"));
        // one it holds already is replaced, whatever the count
        Assert.Equal("true nil", Attempt("Engine.Shader.SetGlobalVectorArray('a1', {})"));
        Assert.Empty(Shader.GetGlobalVectorArray("a1"));
        Assert.Empty(Shader.GetGlobalVectorArray("long"));
    }
}
