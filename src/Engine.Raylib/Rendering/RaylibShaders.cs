/*
 * Builds one GLSL program per built-in shader name when constructed, joining a shared vertex
 * stage, a shared fragment opening and a short body from a table. Each is kept with a default
 * material and its uniform locations, so drawing code fetches a program by name and sets values
 * without looking locations up again. Construction and disposal both need a live graphics context.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Engine.Rendering.Raylib;

/// <summary>
/// The device programs of the built-in shaders. Attribute and matrix names are the ones the Raylib mesh
/// drawing binds by itself (vertexPosition, mvp, matNormal, texture0...); the rest are set per draw.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    /// <summary>
    /// _MainTex_ST scales by xy, then shifts by zw: with (2, 2, 0.5, 0) the corner (1, 1) becomes
    /// (2.5, 2). The normal goes in with w = 0 so that no translation reaches it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Ends inside the open body of main; the constructor appends the statements and the closing
    /// brace.
    /// </summary>
    private const string FragmentHead = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _TintColor;
        uniform vec3 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        out vec4 finalColor;
        void main()
        {

        """;

    /// <summary>
    /// Lit negates _LightDir, which points the way the light travels: a normal of (0, 1, 0) under
    /// (0, -1, 0) gives a diffuse of 1, and a face turned away gets only ambient. The direction is
    /// not normalized here, so it must arrive at unit length.
    /// </summary>
    private static readonly Dictionary<string, string> FragmentBodies = new()
    {
        [BuiltinShaders.UnlitColor] = "finalColor = _Color;",
        [BuiltinShaders.UnlitTexture] = "finalColor = texture(texture0, fragUv) * _Color;",
        [BuiltinShaders.UnlitTransparent] = "finalColor = texture(texture0, fragUv) * _Color;",
        [BuiltinShaders.VertexColor] = "finalColor = texture(texture0, fragUv) * _Color * fragColor;",
        [BuiltinShaders.Lit] = """
            vec4 albedo = texture(texture0, fragUv) * _Color * fragColor;
            float diffuse = max(dot(normalize(fragNormal), -_LightDir), 0.0);
            finalColor = vec4(albedo.rgb * (_Ambient.rgb + _LightColor.rgb * diffuse), albedo.a);
            """,
        [BuiltinShaders.ParticlesAlphaBlended] = "finalColor = texture(texture0, fragUv) * _TintColor * fragColor;",
        [BuiltinShaders.ParticlesAdditive] = "finalColor = texture(texture0, fragUv) * _TintColor * fragColor;",
    };

    private readonly Dictionary<string, Program> _programs = [];

    public RaylibShaders()
    {
        foreach (var (name, body) in FragmentBodies)
        {
            var shader = Rl.LoadShaderFromMemory(VertexSource, FragmentHead + body + "\n}\n");
            if (!Rl.IsShaderValid(shader)) throw new InvalidOperationException($"Built-in shader '{name}' did not compile.");
            var material = Rl.LoadMaterialDefault();
            material.Shader = shader;
            // A uniform the linked program does not use gets location -1, such as _LightDir in the
            // unlit bodies.
            _programs[name] = new Program(shader, material,
                Rl.GetShaderLocation(shader, "_Color"),
                Rl.GetShaderLocation(shader, "_MainTex_ST"),
                Rl.GetShaderLocation(shader, "_LightDir"),
                Rl.GetShaderLocation(shader, "_LightColor"),
                Rl.GetShaderLocation(shader, "_Ambient"),
                Rl.GetShaderLocation(shader, "_TintColor"));
        }
    }

    /// <summary>
    /// Throws KeyNotFoundException for a name outside the table, and for any name after Dispose.
    /// </summary>
    public Program For(string builtinName) => _programs[builtinName];

    public void Dispose()
    {
        foreach (var p in _programs.Values) Rl.UnloadShader(p.Shader);
        _programs.Clear();
    }

    internal sealed record Program(RlShader Shader, RlMaterial Material, int ColorLoc, int TilingLoc, int LightDirLoc, int LightColorLoc, int AmbientLoc, int TintLoc)
    {
        /// <summary>
        /// Skips a negative location, so a caller can set the same values whichever uniforms the
        /// program uses.
        /// </summary>
        public void Set(int loc, Vector4 value)
        {
            if (loc >= 0) Rl.SetShaderValue(Shader, loc, value, UniformType.Vec4);
        }

        public void Set(int loc, Vector3 value)
        {
            if (loc >= 0) Rl.SetShaderValue(Shader, loc, value, UniformType.Vec3);
        }
    }
}
