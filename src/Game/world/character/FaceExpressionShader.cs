using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The face-expression look: "_MainTex" is an atlas of expression cells, "_MainTex_ST" one cell's size,
/// "_Offset" the last and the current cell's corners, and "_Factor" how far the blend from the last to the
/// current cell has come. Lit like the rest of the body by the main light and the ambient colour.
/// </summary>
public static class FaceExpressionShader
{
    private const string Fragment = BuiltinShaders.CommonFragmentInputs + """
        uniform sampler2D _MainTex;
        uniform vec4 _Offset;
        uniform float _Factor;
        uniform vec4 _Color;
        uniform vec4 _MainLightDir;
        uniform vec4 _MainLightColor;
        uniform vec4 _AmbientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 last = texture(_MainTex, fragUv + _Offset.xy);
            vec4 current = texture(_MainTex, fragUv + _Offset.zw);
            vec4 albedo = mix(last, current, clamp(_Factor, 0.0, 1.0)) * _Color;
            float light = max(dot(normalize(fragNormal), -_MainLightDir.xyz), 0.0);
            finalColor = vec4(albedo.rgb * (_AmbientColor.rgb + _MainLightColor.rgb * light), albedo.a);
        }
        """;

    /// <summary>The registered shader, made on first use.</summary>
    public static Shader Get() => Shader.Find(MBFaceExpression.FaceShaderName) ?? Shader.FromAsset(Asset());

    public static ShaderAsset Asset() => new(MBFaceExpression.FaceShaderName, BuiltinShaders.CommonVertex, Fragment)
    {
        Properties =
        [
            new ShaderPropertyEntry { name = "_MainTex", type = "Texture" },
            new ShaderPropertyEntry { name = "_MainTex_ST", type = "Vector", value = new Vector4(1f, 1f, 0f, 0f) },
            new ShaderPropertyEntry { name = "_Offset", type = "Vector", value = Vector4.Zero },
            new ShaderPropertyEntry { name = "_Factor", type = "Float", value = Vector4.Zero },
            new ShaderPropertyEntry { name = "_Color", type = "Color", value = Vector4.One },
        ],
    };
}
