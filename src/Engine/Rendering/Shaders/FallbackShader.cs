using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Rendering;

/// <summary>
/// What a shader variant that does not compile on the device draws with, so that what it draws stays in the
/// picture: its own vertex stage where that one compiles (a surface its vertex stage shapes, as the terrain's
/// height map raises its ground, keeps its shape), else the engine's <see cref="BuiltinShaders.CommonVertex"/>;
/// and a plain fragment stage: the shader's "_MainTex" where it has one, times its "_Color" where it has one, lit
/// by the sun and the ambient light where the vertex stage hands on a normal.
/// </summary>
public static partial class FallbackShader
{
    /// <summary>The plain fragment stage for <paramref name="shader"/> after the vertex stage <paramref name="vertex"/>.</summary>
    public static string Fragment(Shader shader, string vertex)
    {
        var textured = shader.HasProperty(Shader.PropertyToID("_MainTex")) && Writes(vertex, "vec2", "fragUv");
        var coloured = shader.HasProperty(Shader.PropertyToID("_Color"));
        var lit = Writes(vertex, "vec3", "fragNormal");
        var text = new StringBuilder("#version 330\n");
        if (textured) text.Append("in vec2 fragUv;\nuniform sampler2D _MainTex;\n");
        if (coloured) text.Append("uniform vec4 _Color;\n");
        if (lit) text.Append("in vec3 fragNormal;\nuniform vec4 _MainLightDir;\nuniform vec4 _MainLightColor;\nuniform vec4 _AmbientColor;\n");
        text.Append("out vec4 finalColor;\nvoid main()\n{\n    vec4 albedo = vec4(1.0);\n");
        if (textured) text.Append("    albedo *= texture(_MainTex, fragUv);\n");
        if (coloured) text.Append("    albedo *= _Color;\n");
        text.Append("    vec3 light = vec3(1.0);\n");
        // a scene without lights shows the plain colours rather than black
        if (lit)
            text.Append("""
                    vec3 sceneLight = _AmbientColor.rgb + _MainLightColor.rgb * max(dot(normalize(fragNormal), -_MainLightDir.xyz), 0.0);
                    if (dot(_AmbientColor.rgb + _MainLightColor.rgb, vec3(1.0)) > 0.0) light = sceneLight;

                """);
        text.Append("    finalColor = vec4(albedo.rgb * light, albedo.a);\n}\n");
        return text.ToString();
    }

    // an output the fragment stage may read: declared by the vertex stage as "out TYPE NAME;"
    private static bool Writes(string vertex, string type, string name) =>
        Output().Matches(vertex).Any(m => m.Groups[1].Value == type && m.Groups[2].Value == name);

    [GeneratedRegex(@"(?m)^\s*out\s+(\w+)\s+(\w+)\s*;")]
    private static partial Regex Output();
}
