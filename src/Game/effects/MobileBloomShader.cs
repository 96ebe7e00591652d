using Engine;

/// <summary>
/// The project's program for <see cref="MobileBloomCS"/>, one program with its steps chosen by "_Pass": 1 keeps
/// what is brighter than "_Parameter".w, 5 does the same tinted red for the damage flash, 2 and 3 blur across
/// and down, 4 adds "_Bloom" times "_ColorMix" to the picture.
/// </summary>
public static class MobileBloomShader
{
    private const string Fragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D _MainTex;
        uniform sampler2D _Bloom;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _Parameter;
        uniform vec4 _ColorMix;
        uniform float _Pass;
        out vec4 finalColor;
        vec4 blur(vec2 step)
        {
            vec4 sum = vec4(0.0);
            float weights[4] = float[](0.3, 0.22, 0.1, 0.03);
            sum += texture(_MainTex, fragUv) * weights[0];
            for (int i = 1; i < 4; i++)
                sum += (texture(_MainTex, fragUv + step * float(i) * 3.0) + texture(_MainTex, fragUv - step * float(i) * 3.0)) * weights[i];
            return sum;
        }
        void main()
        {
            int pass = int(_Pass + 0.5);
            vec4 c = texture(_MainTex, fragUv);
            vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
            if (pass == 1 || pass == 5)
            {
                float bright = max(c.r, max(c.g, c.b));
                vec3 kept = c.rgb * max(bright - _Parameter.w, 0.0) / max(bright, 1e-4);
                finalColor = vec4(pass == 5 ? kept + vec3(0.6, 0.0, 0.0) : kept, 1.0);
            }
            else if (pass == 2) finalColor = blur(vec2(texel.x, 0.0));
            else if (pass == 3) finalColor = blur(vec2(0.0, texel.y));
            else
            {
                vec3 glow = texture(_Bloom, fragUv).rgb;
                finalColor = vec4(c.rgb + glow * mix(vec3(1.0), _ColorMix.rgb, _Parameter.x * 4.0) * 2.0, 1.0);
            }
        }
        """;

    public static Shader Register(string name = MobileBloomCS.ShaderName) => Shader.FromAsset(new ShaderAsset(name, BuiltinShaders.CommonVertex, Fragment)
    {
        Name = name,
        State = new ShaderStateEntry { zWrite = "Off", zTest = "Always", cull = "Off", blendSrc = "One", blendDst = "Zero" },
        Properties = [new ShaderPropertyEntry { name = "_MainTex", type = "Texture" }, new ShaderPropertyEntry { name = "_MainTex_ST", type = "Vector", value = new System.Numerics.Vector4(1, 1, 0, 0) }],
    });
}
