using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Device programs, one per shader variant, compiled on first use and kept on the variant. A variant whose
/// stages do not compile is reported once and drawn with its plain fallback (<see cref="FallbackShader"/>), so one
/// bad shader file neither ends the run nor takes what it draws out of the picture.
/// </summary>
internal sealed unsafe class RaylibPrograms(GlState gl) : IDisposable
{
    private const int FirstMapLoc = (int)Raylib_cs.ShaderLocationIndex.MapAlbedo;
    private const int ModelMatrixLoc = (int)Raylib_cs.ShaderLocationIndex.MatrixModel;

    // Material map slots the Raylib mesh drawing binds as plain 2D textures (7 to 9 it binds as cube maps).
    private static readonly int[] TextureSlots = [0, 1, 2, 3, 4, 5, 6, 10];

    private readonly List<Program> _programs = [];
    private readonly HashSet<ShaderVariant> _failed = [];
    private GlStageCompiler? _compiler;

    public static int MaxTextures => TextureSlots.Length;

    /// <summary>The variant's program, or its fallback's when it does not compile; null when neither does.</summary>
    public Program? For(ShaderVariant variant)
    {
        if (variant.DeviceProgram is Program p && p.Owner == this) return p;
        if (_failed.Contains(variant)) return null;
        var vertex = variant.WithDefines(variant.Shader.VertexSource);
        var fragment = variant.WithDefines(variant.Shader.FragmentSource);
        var shader = Rl.LoadShaderFromMemory(vertex, fragment);
        if (Built(shader)) return Keep(variant, shader);
        var fallback = Fallback(variant, vertex);
        var drawn = fallback is { } ? "what it draws is drawn with a plain fallback material" : "its draws are skipped";
        Debug.LogError($"Shader file '{variant.Shader.File}' ({variant}) did not compile: {Diagnose(vertex, fragment)}; {drawn}.");
        Engine.Shader.ReportCompileFailure(variant);
        if (fallback is { } plain) return Keep(variant, plain);
        _failed.Add(variant);
        return null;
    }

    private static bool Built(RlShader shader) => Rl.IsShaderValid(shader) && shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault();

    // the variant's own vertex stage first, so that a surface it shapes keeps its shape; the engine's plain one after
    private static RlShader? Fallback(ShaderVariant variant, string vertex)
    {
        foreach (var stage in new[] { vertex, variant.WithDefines(BuiltinShaders.CommonVertex) })
        {
            var shader = Rl.LoadShaderFromMemory(stage, FallbackShader.Fragment(variant.Shader, stage));
            if (Built(shader)) return shader;
        }
        return null;
    }

    private Program Keep(ShaderVariant variant, RlShader shader)
    {
        var material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        if (variant.Keywords.Contains(Engine.Shader.InstancingKeyword))
            shader.Locs[ModelMatrixLoc] = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        var program = new Program(this, shader, material, gl.ActiveUniforms(shader.Id));
        variant.DeviceProgram = program;
        _programs.Add(program);
        return program;
    }

    // Each stage on its own, for the compiler's words and the line of the stage they point at.
    private string Diagnose(string vertex, string fragment)
    {
        _compiler ??= new GlStageCompiler();
        var failures = new List<string>(2);
        foreach (var (stage, name, source) in new[] { (GlStageCompiler.VertexStage, "vertex", vertex), (GlStageCompiler.FragmentStage, "fragment", fragment) })
        {
            if (_compiler.Errors(stage, source) is not { } errors) continue;
            var line = GlStageCompiler.FirstLine(errors) is { } n ? $", line {n}" : "";
            failures.Add($"{name} stage{line}: {string.Join(" ", errors.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))}");
        }
        return failures.Count > 0 ? string.Join("; ", failures) : "its stages compile but do not link";
    }

    public void Dispose()
    {
        foreach (var p in _programs) Rl.UnloadShader(p.Shader);
        _programs.Clear();
    }

    internal sealed class Program
    {
        // Every uniform the program reads, located as it is made: a draw's other values have no location, and the
        // first draw of a program warmed up ahead finds its locations made.
        private readonly Dictionary<int, int> _locations = [];

        public Program(RaylibPrograms owner, RlShader shader, RlMaterial material, List<string> uniforms)
        {
            Owner = owner;
            Shader = shader;
            Material = material;
            foreach (var name in uniforms) _locations[Engine.Shader.PropertyToID(name)] = Rl.GetShaderLocation(shader, name);
        }

        public RaylibPrograms Owner { get; }
        public RlShader Shader { get; }
        public RlMaterial Material { get; }

        public int Location(int propertyId) => _locations.TryGetValue(propertyId, out var loc) ? loc : -1;

        /// <summary>Sets every value the program has a uniform for; textures go to the mesh drawing's map slots.</summary>
        public void Apply(DrawInputs inputs, Func<Texture, Raylib_cs.Texture2D> deviceTexture)
        {
            var slot = 0;
            foreach (var (id, value) in inputs.Values)
            {
                var loc = Location(id);
                if (loc < 0) continue;
                switch (value.Kind)
                {
                    case PropertyKind.Float:
                        Rl.SetShaderValue(Shader, loc, value.Float, UniformType.Float);
                        break;
                    case PropertyKind.Texture:
                        if (slot >= TextureSlots.Length) break;
                        var texture = value.Texture is { } t && t ? t : Texture2D.WhiteTexture;
                        Material.Maps[TextureSlots[slot]].Texture = deviceTexture(texture);
                        Shader.Locs[FirstMapLoc + TextureSlots[slot]] = loc;
                        slot++;
                        break;
                    case PropertyKind.FloatArray:
                        fixed (float* f = value.Floats) Rl.SetShaderValueV(Shader, loc, f, UniformType.Float, value.Floats.Length);
                        break;
                    case PropertyKind.VectorArray:
                        fixed (Vector4* v = value.Vectors) Rl.SetShaderValueV(Shader, loc, v, UniformType.Vec4, value.Vectors.Length);
                        break;
                    case PropertyKind.Matrix:
                        Rl.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(value.Matrix));
                        break;
                    default:
                        Rl.SetShaderValue(Shader, loc, value.Vector, UniformType.Vec4);
                        break;
                }
            }
            for (; slot < TextureSlots.Length; slot++)
            {
                Material.Maps[TextureSlots[slot]].Texture = default;
                Shader.Locs[FirstMapLoc + TextureSlots[slot]] = -1;
            }
        }
    }
}
