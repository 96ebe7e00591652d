using System.Globalization;

namespace Engine.Rendering;

/// <summary>
/// A shader's render state as written: each setting is a literal or, written "[_Name]", the number a material
/// (or property block, or global) holds under that property, so materials of one shader can differ in blend or
/// stencil without a shader each.
/// </summary>
public sealed class RenderStateTemplate
{
    private enum Field
    {
        SrcBlend,
        DstBlend,
        ZWrite,
        ZTest,
        Cull,
        ColorMask,
        StencilRef,
        StencilComp,
        StencilPass,
        StencilFail,
        StencilZFail,
        StencilReadMask,
        StencilWriteMask,
    }

    private readonly (Field Field, int PropertyId)[] _bound;

    private RenderStateTemplate(RenderState fixedState, (Field, int)[] bound)
    {
        Fixed = fixedState;
        _bound = bound;
    }

    public static RenderStateTemplate Of(RenderState state) => new(state, []);

    /// <summary>The state with every property-bound setting at its literal default.</summary>
    public RenderState Fixed { get; }

    /// <summary>The names of the properties settings read, for tests and tools.</summary>
    public IEnumerable<string> BoundProperties => _bound.Select(b => Shader.IdToName(b.PropertyId));

    public RenderState Resolve(Material material, MaterialPropertyBlock? block)
    {
        var state = Fixed;
        foreach (var (field, id) in _bound)
        {
            var value = PropertyResolver.Resolve(id, material, block);
            state = With(state, field, (int)MathF.Round(value.Float));
        }
        return state;
    }

    /// <summary>Reads the settings of a shader file; a setting left empty keeps <paramref name="basis"/>'s.</summary>
    public static RenderStateTemplate Parse(ShaderStateEntry entry, RenderState basis, string shaderName)
    {
        var state = basis;
        var bound = new List<(Field, int)>();
        void Take(Field field, string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return;
            text = text.Trim();
            if (text.Length > 2 && text[0] == '[' && text[^1] == ']')
            {
                bound.Add((field, Shader.PropertyToID(text[1..^1])));
                return;
            }
            state = With(state, field, ParseLiteral(field, text)
                ?? throw new InvalidDataException($"Shader '{shaderName}': \"{text}\" is not a valid {field} setting."));
        }
        Take(Field.SrcBlend, entry.blendSrc);
        Take(Field.DstBlend, entry.blendDst);
        Take(Field.ZWrite, entry.zWrite);
        Take(Field.ZTest, entry.zTest);
        Take(Field.Cull, entry.cull);
        Take(Field.ColorMask, entry.colorMask);
        Take(Field.StencilRef, entry.stencilRef);
        Take(Field.StencilComp, entry.stencilComp);
        Take(Field.StencilPass, entry.stencilPass);
        Take(Field.StencilFail, entry.stencilFail);
        Take(Field.StencilZFail, entry.stencilZFail);
        Take(Field.StencilReadMask, entry.stencilReadMask);
        Take(Field.StencilWriteMask, entry.stencilWriteMask);
        return new RenderStateTemplate(state, bound.ToArray());
    }

    private static int? ParseLiteral(Field field, string text)
    {
        var lower = text.ToLowerInvariant();
        return field switch
        {
            Field.SrcBlend or Field.DstBlend => EnumValue<BlendMode>(text),
            Field.ZWrite => lower switch { "on" or "true" or "1" => 1, "off" or "false" or "0" => 0, _ => null },
            // The shader language's short spellings: "ZTest Off" means the test always passes.
            Field.ZTest or Field.StencilComp => lower switch
            {
                "lequal" => (int)CompareFunction.LessEqual,
                "gequal" => (int)CompareFunction.GreaterEqual,
                "off" => (int)(field == Field.ZTest ? CompareFunction.Always : CompareFunction.Disabled),
                _ => EnumValue<CompareFunction>(text),
            },
            Field.Cull => EnumValue<CullMode>(text),
            Field.ColorMask => ParseColorMask(lower),
            Field.StencilPass or Field.StencilFail or Field.StencilZFail => lower switch
            {
                "incrsat" => (int)StencilOp.IncrementSaturate,
                "decrsat" => (int)StencilOp.DecrementSaturate,
                "incrwrap" => (int)StencilOp.IncrementWrap,
                "decrwrap" => (int)StencilOp.DecrementWrap,
                _ => EnumValue<StencilOp>(text),
            },
            _ => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 255 ? n : null,
        };
    }

    private static int? EnumValue<T>(string text) where T : struct, Enum =>
        !int.TryParse(text, out _) && Enum.TryParse<T>(text, true, out var value) ? Convert.ToInt32(value, CultureInfo.InvariantCulture) : null;

    private static int? ParseColorMask(string text)
    {
        if (text == "0") return 0;
        var mask = 0;
        foreach (var c in text)
        {
            mask |= c switch { 'r' => 8, 'g' => 4, 'b' => 2, 'a' => 1, _ => -1 };
            if (mask < 0) return null;
        }
        return mask;
    }

    // A property may hold any number; one that names no valid setting leaves the literal in place.
    private static RenderState With(RenderState s, Field field, int v) => field switch
    {
        Field.SrcBlend when Defined<BlendMode>.Holds(v) => s with { SrcBlend = (BlendMode)v },
        Field.DstBlend when Defined<BlendMode>.Holds(v) => s with { DstBlend = (BlendMode)v },
        Field.ZWrite => s with { ZWrite = v != 0 },
        Field.ZTest when Defined<CompareFunction>.Holds(v) => s with { ZTest = (CompareFunction)v },
        Field.Cull when Defined<CullMode>.Holds(v) => s with { Cull = (CullMode)v },
        Field.ColorMask when v is >= 0 and <= 15 => s with { ColorMask = (ColorWriteMask)v },
        Field.StencilRef => s with { Stencil = s.Stencil with { Reference = v & 255 } },
        Field.StencilComp when Defined<CompareFunction>.Holds(v) => s with { Stencil = s.Stencil with { Compare = (CompareFunction)v } },
        Field.StencilPass when Defined<StencilOp>.Holds(v) => s with { Stencil = s.Stencil with { Pass = (StencilOp)v } },
        Field.StencilFail when Defined<StencilOp>.Holds(v) => s with { Stencil = s.Stencil with { Fail = (StencilOp)v } },
        Field.StencilZFail when Defined<StencilOp>.Holds(v) => s with { Stencil = s.Stencil with { ZFail = (StencilOp)v } },
        Field.StencilReadMask => s with { Stencil = s.Stencil with { ReadMask = v & 255 } },
        Field.StencilWriteMask => s with { Stencil = s.Stencil with { WriteMask = v & 255 } },
        _ => s,
    };

    // The values a setting may take, read once and kept: the runtime lets go of the table Enum.IsDefined reads in a
    // full collection, and the next draw would make it again.
    private static class Defined<T> where T : struct, Enum
    {
        private static readonly HashSet<int> Values = [.. Enum.GetValues<T>().Select(v => Convert.ToInt32(v, CultureInfo.InvariantCulture))];

        public static bool Holds(int value) => Values.Contains(value);
    }
}
