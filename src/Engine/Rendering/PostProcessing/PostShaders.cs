/*
 * Builds the fragment programs of the post-processing passes from a table of GLSL pieces. The
 * constants name the programs and key the table rows, which add an effect's own uniforms and main
 * body to a shared header. Assets() joins header, uniforms and body in that order, pairs the text
 * with the common vertex program and gives each shader the same overwrite-only render state.
 * Tuning values arrive as uniforms, so a body and the code that sets its uniforms must agree on
 * names and component order.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The full-screen programs of the post-processing chain, as shader assets drawn by blits: each reads
/// "_MainTex" over the screen quad and writes one pixel of the next image.
/// </summary>
internal static class PostShaders
{
    /// <summary>
    /// _offset counts texels: with a texel width of 0.01 and an offset of 1.5, the taps lie 0.015
    /// away in u. The four weights of 0.25 sum to 1, which keeps overall brightness unchanged
    /// through repeated passes.
    /// </summary>
    public const string Blur = "Hidden/PostProcess/Blur";
    /// <summary>
    /// Averages the pixel with seven taps towards the screen centre, the furthest at 7/8 of
    /// _Params.x times the distance. _Params.y sets the mix: 2.5 gives half, 5 or more the full
    /// blur.
    /// </summary>
    public const string RadialBlur = "Hidden/PostProcess/RadialBlur";
    /// <summary>
    /// Scales the colour by its excess over the threshold, keeping its hue: with threshold 1, (2,
    /// 1, 0) becomes (1, 0.5, 0). The 1e-4 floor avoids dividing by zero on black. _QEGlow is added
    /// afterwards, so the threshold never dims it.
    /// </summary>
    public const string BloomPrefilter = "Hidden/PostProcess/BloomPrefilter";
    /// <summary>
    /// Turns depth back into distance using near and far from _DofParams.zw: depth 0 gives near, 1
    /// gives far. _DofFocus.x below 1.5 selects a ramp from _DofParams.x to y, whose ends are kept
    /// 1e-3 apart because smoothstep needs distinct edges. Otherwise blur grows with distance from
    /// the focus: focus 10 and distance 15 give 0.5.
    /// </summary>
    public const string DepthOfField = "Hidden/PostProcess/DepthOfField";
    /// <summary>
    /// Step order matters, as each works on the previous result. Bloom, lookup table and vignette
    /// have switches; the colour steps do not, so neutral means _ColorParams of (1, 1, 1, 0) and a
    /// white filter. The table is a strip of size slices side by side: at size 16, blue 0.5 lands
    /// on 7.5 and mixes slices 7 and 8 equally.
    /// </summary>
    public const string Uber = "Hidden/PostProcess/Uber";
    /// <summary>
    /// Low-contrast pixels return early unchanged. Elsewhere the blend runs along the edge, at
    /// right angles to the luminance gradient, and reaches full strength at a contrast of 0.5. The
    /// 1e-5 keeps normalize from receiving a zero vector when opposite neighbours match.
    /// </summary>
    public const string Fxaa = "Hidden/PostProcess/FXAA";

    /// <summary>
    /// Must come first, since GLSL requires #version ahead of other statements. The closing blank
    /// line puts the uniforms on a new line.
    /// </summary>
    private const string Head = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;

        """;

    /// <summary>
    /// Uniforms lands at global scope, so it may also hold helper functions, as Uber's hueShift
    /// does; Body holds only the statements inside main.
    /// </summary>
    private static readonly (string Name, string Uniforms, string Body)[] Definitions =
    [
        // Four diagonal taps at a growing offset: repeated, the passes widen the blur cheaply.
        (Blur, "uniform float _offset;", """
            vec2 o = _MainTex_TexelSize.xy * _offset;
            finalColor = 0.25 * (texture(_MainTex, fragUv + vec2(o.x, o.y)) + texture(_MainTex, fragUv + vec2(-o.x, o.y))
                + texture(_MainTex, fragUv + vec2(o.x, -o.y)) + texture(_MainTex, fragUv + vec2(-o.x, -o.y)));
            """),
        (RadialBlur, "uniform vec4 _Params;", """
            vec2 dir = vec2(0.5) - fragUv;
            vec4 sum = texture(_MainTex, fragUv);
            for (int i = 1; i < 8; i++) sum += texture(_MainTex, fragUv + dir * _Params.x * float(i) / 8.0);
            finalColor = mix(texture(_MainTex, fragUv), sum / 8.0, clamp(_Params.y / 5.0, 0.0, 1.0));
            """),
        (BloomPrefilter, "uniform vec4 _BloomThreshold;\nuniform sampler2D _QEGlow;", """
            vec4 c = texture(_MainTex, fragUv);
            float bright = max(c.r, max(c.g, c.b));
            finalColor = vec4(c.rgb * max(bright - _BloomThreshold.x, 0.0) / max(bright, 1e-4) + texture(_QEGlow, fragUv).rgb, 1.0);
            """),
        (DepthOfField, "uniform sampler2D _BlurredTex;\nuniform sampler2D _DepthTex;\nuniform vec4 _DofParams;\nuniform vec4 _DofFocus;", """
            float z = texture(_DepthTex, fragUv).r * 2.0 - 1.0;
            float n = _DofParams.z, f = _DofParams.w;
            float d = 2.0 * n * f / (f + n - z * (f - n));
            float coc = _DofFocus.x < 1.5 ? smoothstep(_DofParams.x, max(_DofParams.y, _DofParams.x + 1e-3), d)
                : clamp(abs(d - _DofFocus.y) / _DofFocus.y, 0.0, 1.0);
            finalColor = mix(texture(_MainTex, fragUv), texture(_BlurredTex, fragUv), coc);
            """),
        // Edges found by the luminance contrast of the four neighbours are blended along their direction.
        (Fxaa, "", """
            vec2 t = _MainTex_TexelSize.xy;
            vec3 luma = vec3(0.299, 0.587, 0.114);
            vec3 m = texture(_MainTex, fragUv).rgb;
            float lm = dot(m, luma);
            float ln = dot(texture(_MainTex, fragUv + vec2(0.0, t.y)).rgb, luma);
            float ls = dot(texture(_MainTex, fragUv - vec2(0.0, t.y)).rgb, luma);
            float le = dot(texture(_MainTex, fragUv + vec2(t.x, 0.0)).rgb, luma);
            float lw = dot(texture(_MainTex, fragUv - vec2(t.x, 0.0)).rgb, luma);
            float range = max(max(max(ln, ls), max(le, lw)), lm) - min(min(min(ln, ls), min(le, lw)), lm);
            if (range < max(0.0312, 0.125 * max(lm, max(ln, ls))))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = normalize(vec2(-(ln - ls), le - lw) + vec2(1e-5)) * t;
            vec3 a = 0.5 * (texture(_MainTex, fragUv - dir * 0.5).rgb + texture(_MainTex, fragUv + dir * 0.5).rgb);
            finalColor = vec4(mix(m, a, clamp(range * 2.0, 0.0, 1.0)), 1.0);
            """),
        (Uber, """
            uniform sampler2D _BloomTex;
            uniform vec4 _BloomParams;
            uniform vec4 _BloomTint;
            uniform vec4 _VignetteColor;
            uniform vec4 _VignetteParams;
            uniform vec4 _ColorParams;
            uniform vec4 _ColorFilter;
            uniform sampler2D _LutTex;
            uniform vec4 _LutParams;
            uniform vec4 _Tavirell_Params;
            vec3 hueShift(vec3 c, float a)
            {
                const vec3 k = vec3(0.57735);
                float s = sin(a), co = cos(a);
                return c * co + cross(k, c) * s + k * dot(k, c) * (1.0 - co);
            }
            """, """
            vec3 c = texture(_MainTex, fragUv).rgb;
            if (_BloomParams.y > 0.5) c += texture(_BloomTex, fragUv).rgb * _BloomParams.x * _BloomTint.rgb;
            c *= _ColorParams.x * _ColorFilter.rgb;
            c = (c - 0.5) * _ColorParams.y + 0.5;
            float grey = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = max(mix(vec3(grey), c, _ColorParams.z), 0.0);
            if (_ColorParams.w != 0.0) c = hueShift(c, _ColorParams.w);
            if (_LutParams.z > 0.5)
            {
                float size = _LutParams.x;
                vec3 g = clamp(c, 0.0, 1.0) * (size - 1.0);
                float slice = floor(g.b);
                float x = (g.r + 0.5) / (size * size);
                float y = (g.g + 0.5) / size;
                vec3 a = texture(_LutTex, vec2(x + slice / size, y)).rgb;
                vec3 b = texture(_LutTex, vec2(x + min(slice + 1.0, size - 1.0) / size, y)).rgb;
                c = mix(c, mix(a, b, g.b - slice), _LutParams.y);
            }
            if (_VignetteParams.z > 0.0)
            {
                float r = length((fragUv - _VignetteParams.xy) * 2.0) * 0.7071;
                float v = smoothstep(1.0 - _VignetteParams.w, 1.0, r) * _VignetteParams.z;
                c = mix(c, _VignetteColor.rgb, clamp(v, 0.0, 1.0));
            }
            c = mix(c, vec3(dot(c, vec3(0.299, 0.587, 0.114))), _Tavirell_Params.x);
            finalColor = vec4(c, 1.0);
            """),
    ];

    /// <summary>
    /// Runs lazily and creates new assets on every enumeration, so keep the results rather than
    /// enumerating again.
    /// </summary>
    public static IEnumerable<ShaderAsset> Assets()
    {
        foreach (var (name, uniforms, body) in Definitions)
        {
            // One/Zero blending with depth test and writes off replaces the target's pixels
            // whatever they held before.
            yield return new ShaderAsset(name, BuiltinShaders.CommonVertex, Head + uniforms + "\nvoid main()\n{\n" + body + "\n}\n")
            {
                Name = name,
                RenderQueue = RenderQueues.Geometry,
                Properties = [new ShaderPropertyEntry { name = "_MainTex", type = "Texture" }, new ShaderPropertyEntry { name = "_MainTex_ST", type = "Vector", value = new Vector4(1, 1, 0, 0) }],
                State = new ShaderStateEntry { zWrite = "Off", zTest = "Always", cull = "Off", blendSrc = "One", blendDst = "Zero" },
            };
        }
    }
}
