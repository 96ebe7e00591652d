using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The shaders the engine brings, written as shader assets like any other. All but "Unlit/Color" sample
/// "_MainTex" (tiled by "_MainTex_ST": scale xy, offset zw); all but the particle ones multiply by "_Color" (those
/// by "_TintColor" and the mesh colours); the vertex-colour one also multiplies by the mesh colours, the lit one
/// adds one directional light to the ambient light and fogs.
/// </summary>
/// <remarks>
/// Every program sees the mesh attributes vertexPosition, vertexTexCoord, vertexNormal and vertexColor; the
/// matrices mvp, matModel, matView, matProjection and matNormal; and the built-in uniforms listed in
/// <see cref="BuiltinUniforms"/>. Vectors and colours are vec4, floats float, textures sampler2D, arrays
/// "uniform vec4 _Name[n]". An instanced draw defines INSTANCING_ON and feeds the per-instance matrix as the
/// attribute instanceTransform (mvp then leaves the model matrix out).
/// </remarks>
public static class BuiltinShaders
{
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string VertexColor = "Unlit/VertexColor";
    public const string Lit = "Lit/Diffuse";

    /// <summary>Depth only, both faces: what the sun's shadow map is drawn with.</summary>
    public const string ShadowCaster = "Hidden/ShadowCaster";

    /// <summary>A sky of one wrapped-around picture "_Tex" (longitude across, latitude up), times "_Tint" and "_Exposure".</summary>
    public const string SkyboxPanoramic = "Skybox/Panoramic";

    /// <summary>
    /// The UI's: the vertex-colour drawing with its stencil test read from "_Stencil", "_StencilComp", "_StencilOp",
    /// "_StencilReadMask", "_StencilWriteMask" and "_ColorMask", and pixels below "_ClipAlpha" left out, so a
    /// mask's stencil takes the shape of its picture.
    /// </summary>
    public const string UIDefault = "UI/Default";

    /// <summary>The disabled widgets' look: the UI's drawing and stencil, turned to its grey luminance.</summary>
    public const string UIDefaultGray = "UI/DefaultGray";

    /// <summary>The UI's drawing cut to a circle about the picture's centre: "_Radius" 0 shows nothing, 1 reaches
    /// the corners so the whole picture shows.</summary>
    public const string UICircleMask = "UI/CircleMask";

    /// <summary>
    /// An occluder: writes depth and no colour, so what is drawn after it and lies behind it is left out. Sorted
    /// with the transparent queue, where canvases and the content lifted over them are ordered.
    /// </summary>
    public const string DepthOnly = "Hidden/DepthOnly";

    /// <summary>Effects: texture times vertex colour times "_TintColor", blended over what is behind.</summary>
    public const string ParticlesAlphaBlended = "Particles/Alpha Blended";

    /// <summary>Effects: texture times vertex colour times "_TintColor", added to what is behind.</summary>
    public const string ParticlesAdditive = "Particles/Additive";

    /// <summary>The projector's: "_ShadowTex" tinted by "_TintColor" where the frustum meets surfaces facing it.</summary>
    public const string ProjectorDecal = "Projector/Decal";

    /// <summary>Adds one step (1/255 of red) per shaded fragment, whatever lies in front: a camera's replacement shader for counting overdraw.</summary>
    public const string OverdrawCount = "Debug/OverdrawInt";

    /// <summary>The shared vertex stage; OBJECT_TO_WORLD and CLIP_POSITION cover both plain and instanced draws.</summary>
    public const string CommonVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        uniform vec4 _LightmapST;
        #ifdef INSTANCING_ON
        in mat4 instanceTransform;
        #define OBJECT_TO_WORLD instanceTransform
        #define CLIP_POSITION(p) (mvp * instanceTransform * (p))
        #define WORLD_NORMAL(n) (mat3(instanceTransform) * (n))
        #else
        #define OBJECT_TO_WORLD matModel
        #define CLIP_POSITION(p) (mvp * (p))
        #define WORLD_NORMAL(n) ((matNormal * vec4((n), 0.0)).xyz)
        #endif
        out vec2 fragUv;
        out vec2 fragUv2;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragUv2 = vertexTexCoord2 * _LightmapST.xy + _LightmapST.zw;
            fragNormal = WORLD_NORMAL(vertexNormal);
            fragColor = vertexColor;
            fragWorld = (OBJECT_TO_WORLD * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = CLIP_POSITION(vec4(vertexPosition, 1.0));
        }
        """;

    // The sky sits on the far plane wherever it is drawn, so only what nothing else covered shows it.
    private static readonly string SkyVertex = CommonVertex.Replace(
        "gl_Position = CLIP_POSITION(vec4(vertexPosition, 1.0));",
        "gl_Position = CLIP_POSITION(vec4(vertexPosition, 1.0)).xyww;", StringComparison.Ordinal);

    /// <summary>A fragment stage's start that takes every value <see cref="CommonVertex"/> hands on.</summary>
    public const string CommonFragmentInputs = """
        #version 330
        in vec2 fragUv;
        in vec2 fragUv2;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;

        """;

    private const string FragmentHead = CommonFragmentInputs + """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _TintColor;
        uniform vec4 _MainLightDir;
        uniform vec4 _MainLightColor;
        uniform vec4 _AmbientColor;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        uniform vec4 _WorldSpaceCameraPos;
        uniform float _ClipAlpha;
        out vec4 finalColor;

        """;

    private const string LitDeclarations = """
        uniform sampler2D _LightmapTex;
        uniform float _LightmapOn;
        uniform float _LocalLightCount;
        uniform vec4 _LocalLightPos[4];
        uniform vec4 _LocalLightColor[4];
        uniform vec4 _LocalLightSpot[4];
        uniform float _ShadowOn;
        uniform sampler2D _ShadowMap;
        uniform mat4 _ShadowMatrix;
        uniform vec4 _ShadowParams;

        """;

    private const string SkyDeclarations = """
        uniform sampler2D _Tex;
        uniform vec4 _Tint;
        uniform float _Exposure;

        """;

    private const string ProjectorDeclarations = """
        uniform mat4 _ProjectorMatrix;
        uniform vec4 _ProjectorDir;
        uniform sampler2D _ShadowTex;

        """;

    // Baked light replaces the sun and ambient where a light map is set; local lights add on top either way.
    private const string LitBody = """
        vec4 albedo = texture(_MainTex, fragUv) * _Color * fragColor;
        vec3 n = normalize(fragNormal);
        float diffuse = max(dot(n, -_MainLightDir.xyz), 0.0);
        if (_ShadowOn > 0.5 && diffuse > 0.0)
        {
            vec4 sc = _ShadowMatrix * vec4(fragWorld, 1.0);
            vec3 p = sc.xyz / sc.w * 0.5 + 0.5;
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
            {
                float lit = 0.0;
                for (int x = -1; x <= 1; x++)
                    for (int y = -1; y <= 1; y++)
                        lit += p.z - _ShadowParams.y > texture(_ShadowMap, p.xy + vec2(x, y) * _ShadowParams.z).r ? 0.0 : 1.0;
                diffuse *= mix(1.0, lit / 9.0, _ShadowParams.x);
            }
        }
        vec3 light = _LightmapOn > 0.5 ? texture(_LightmapTex, fragUv2).rgb : _AmbientColor.rgb + _MainLightColor.rgb * diffuse;
        for (int i = 0; i < 4; i++)
        {
            if (float(i) >= _LocalLightCount) break;
            vec3 toLight = _LocalLightPos[i].xyz - fragWorld;
            float dist = length(toLight);
            vec3 l = toLight / max(dist, 1e-5);
            float fall = clamp(1.0 - dist / _LocalLightPos[i].w, 0.0, 1.0);
            float cone = _LocalLightSpot[i].w < -0.5 ? 1.0 : smoothstep(_LocalLightSpot[i].w, mix(_LocalLightSpot[i].w, 1.0, 0.2), dot(-l, _LocalLightSpot[i].xyz));
            light += _LocalLightColor[i].rgb * max(dot(n, l), 0.0) * fall * fall * cone;
        }
        vec3 lit = albedo.rgb * light;
        if (_FogParams.w > 0.0)
        {
            float d = distance(fragWorld, _WorldSpaceCameraPos.xyz);
            float f = _FogParams.w < 1.5 ? clamp((_FogParams.y - d) / max(_FogParams.y - _FogParams.x, 1e-5), 0.0, 1.0)
                : _FogParams.w < 2.5 ? exp(-_FogParams.z * d) : exp(-pow(_FogParams.z * d, 2.0));
            lit = mix(_FogColor.rgb, lit, f);
        }
        finalColor = vec4(lit, albedo.a);
        """;

    private static readonly (string Name, int Queue, RenderState State, string Body)[] Definitions =
    [
        (UnlitColor, RenderQueues.Geometry, RenderState.Opaque, "finalColor = _Color;"),
        (UnlitTexture, RenderQueues.Geometry, RenderState.Opaque, "finalColor = texture(_MainTex, fragUv) * _Color;"),
        (UnlitTransparent, RenderQueues.Transparent, RenderState.AlphaBlend, "finalColor = texture(_MainTex, fragUv) * _Color;"),
        // The UI draws with this one in the geometry queue, and its glyphs and sprites need their edges blended.
        (VertexColor, RenderQueues.Geometry, RenderState.AlphaBlend with { ZWrite = true }, "finalColor = texture(_MainTex, fragUv) * _Color * fragColor;"),
        (UIDefault, RenderQueues.Geometry, RenderState.AlphaBlend with { ZWrite = true }, """
            vec4 ui = texture(_MainTex, fragUv) * _Color * fragColor;
            if (ui.a < _ClipAlpha) discard;
            finalColor = ui;
            """),
        (UIDefaultGray, RenderQueues.Geometry, RenderState.AlphaBlend with { ZWrite = true }, """
            vec4 ui = texture(_MainTex, fragUv) * _Color * fragColor;
            if (ui.a < _ClipAlpha) discard;
            float grey = dot(ui.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, ui.a);
            """),
        (UICircleMask, RenderQueues.Geometry, RenderState.AlphaBlend with { ZWrite = true }, """
            vec4 ui = texture(_MainTex, fragUv) * _Color * fragColor;
            if (ui.a < _ClipAlpha || distance(fragUv, vec2(0.5)) > _Radius * 0.70710678) discard;
            finalColor = ui;
            """),
        (ParticlesAlphaBlended, RenderQueues.Transparent, RenderState.AlphaBlend, "finalColor = texture(_MainTex, fragUv) * _TintColor * fragColor;"),
        (ParticlesAdditive, RenderQueues.Transparent, RenderState.Additive with { SrcBlend = BlendMode.SrcAlpha }, "finalColor = texture(_MainTex, fragUv) * _TintColor * fragColor;"),
        (ProjectorDecal, RenderQueues.Transparent, RenderState.AlphaBlend, """
            vec4 p = _ProjectorMatrix * vec4(fragWorld, 1.0);
            vec3 uvw = p.xyz / p.w;
            if (p.w <= 0.0 || any(lessThan(uvw, vec3(0.0))) || any(greaterThan(uvw, vec3(1.0)))) discard;
            if (dot(normalize(fragNormal), _ProjectorDir.xyz) >= 0.0) discard;
            finalColor = texture(_ShadowTex, uvw.xy) * _TintColor;
            """),
        (OverdrawCount, RenderQueues.Geometry, RenderState.Additive with { ZTest = CompareFunction.Always }, "finalColor = vec4(1.0 / 255.0, 0.0, 0.0, 1.0);"),
        (Lit, RenderQueues.Geometry, RenderState.Opaque, LitBody),
        (DepthOnly, RenderQueues.Transparent, RenderState.Opaque with { ColorMask = ColorWriteMask.None, Cull = CullMode.Off }, "finalColor = _Color;"),
        (ShadowCaster, RenderQueues.Geometry, RenderState.Opaque with { Cull = CullMode.Off }, "finalColor = vec4(1.0);"),
        (SkyboxPanoramic, RenderQueues.Background, RenderState.Opaque with { ZWrite = false, ZTest = CompareFunction.LessEqual, Cull = CullMode.Off }, """
            vec3 d = normalize(fragWorld - _WorldSpaceCameraPos.xyz);
            vec2 uv = vec2(atan(d.x, d.z) / 6.2831853 + 0.5, asin(clamp(d.y, -1.0, 1.0)) / 3.1415927 + 0.5);
            finalColor = vec4(texture(_Tex, uv).rgb * _Tint.rgb * _Exposure, 1.0);
            """),
    ];

    /// <summary>Other names scenes and scripts know the built-ins by.</summary>
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["Standard"] = Lit,
    };

    private static readonly string[] AllNames = Definitions.Select(d => d.Name).ToArray();
    private static readonly object Gate = new();
    private static bool _registered;

    public static IReadOnlyList<string> Names => AllNames;

    public static bool IsBuiltinName(string name) => AllNames.Contains(name);

    internal static string? AliasOf(string name) => Aliases.GetValueOrDefault(name);

    /// <summary>The built-in shaders as assets, the same form a bundle's shader entries take.</summary>
    public static IEnumerable<ShaderAsset> Assets()
    {
        foreach (var (name, queue, state, body) in Definitions)
        {
            var particles = name is ParticlesAlphaBlended or ParticlesAdditive;
            var properties = new List<ShaderPropertyEntry> { new() { name = particles ? "_TintColor" : "_Color", type = "Color", value = Vector4.One } };
            if (name is not (UnlitColor or DepthOnly))
            {
                properties.Add(new ShaderPropertyEntry { name = "_MainTex", type = "Texture" });
                properties.Add(new ShaderPropertyEntry { name = "_MainTex_ST", type = "Vector", value = new Vector4(1, 1, 0, 0) });
            }
            if (name == SkyboxPanoramic)
            {
                properties.Add(new ShaderPropertyEntry { name = "_Tex", type = "Texture" });
                properties.Add(new ShaderPropertyEntry { name = "_Tint", type = "Color", value = Vector4.One });
                properties.Add(new ShaderPropertyEntry { name = "_Exposure", type = "Float", value = new Vector4(1, 0, 0, 0) });
            }
            var stateEntry = StateEntry(state);
            if (name is UIDefault or UIDefaultGray or UICircleMask)
            {
                foreach (var p in new[] { "_Stencil", "_StencilComp", "_StencilOp", "_ClipAlpha" })
                    properties.Add(new ShaderPropertyEntry { name = p, type = "Float" });
                properties.Add(new ShaderPropertyEntry { name = "_StencilReadMask", type = "Float", value = new Vector4(255, 0, 0, 0) });
                properties.Add(new ShaderPropertyEntry { name = "_StencilWriteMask", type = "Float", value = new Vector4(255, 0, 0, 0) });
                properties.Add(new ShaderPropertyEntry { name = "_ColorMask", type = "Float", value = new Vector4(15, 0, 0, 0) });
                stateEntry.stencilRef = "[_Stencil]";
                stateEntry.stencilComp = "[_StencilComp]";
                stateEntry.stencilPass = "[_StencilOp]";
                stateEntry.stencilReadMask = "[_StencilReadMask]";
                stateEntry.stencilWriteMask = "[_StencilWriteMask]";
                stateEntry.colorMask = "[_ColorMask]";
            }
            if (name == ProjectorDecal)
            {
                properties.Add(new ShaderPropertyEntry { name = "_ShadowTex", type = "Texture" });
                properties.Add(new ShaderPropertyEntry { name = "_TintColor", type = "Color", value = Vector4.One });
            }
            if (name == UICircleMask) properties.Add(new ShaderPropertyEntry { name = "_Radius", type = "Float", value = Vector4.One });
            var declarations = name switch
            {
                ProjectorDecal => ProjectorDeclarations,
                Lit => LitDeclarations,
                SkyboxPanoramic => SkyDeclarations,
                UICircleMask => "uniform float _Radius;\n",
                _ => "",
            };
            yield return new ShaderAsset(name, name == SkyboxPanoramic ? SkyVertex : CommonVertex, FragmentHead + declarations + "void main()\n{\n" + body + "\n}\n")
            {
                Name = name,
                RenderQueue = queue,
                Properties = properties,
                State = stateEntry,
            };
        }
    }

    internal static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            foreach (var asset in Assets().Concat(PostShaders.Assets())) Shader.Register(Shader.Build(asset));
        }
    }

    private static ShaderStateEntry StateEntry(RenderState state) => new()
    {
        blendSrc = state.SrcBlend.ToString(),
        blendDst = state.DstBlend.ToString(),
        zWrite = state.ZWrite ? "On" : "Off",
        zTest = state.ZTest.ToString(),
        cull = state.Cull.ToString(),
        colorMask = state.ColorMask == ColorWriteMask.None ? "0" : string.Empty,
    };
}
