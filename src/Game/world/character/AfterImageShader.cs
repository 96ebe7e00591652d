/*
 * Supplies the after-image shader to callers of Get, which looks it up by Name and builds it from
 * Asset only when the lookup finds nothing. Asset pairs the built-in vertex stage with Fragment
 * and adds blend state and default property values.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The after-image look: see-through, "_InnerColor" where the surface faces the viewer, blending to "_RimColor"
/// along the outline, so that fading both to black lets the copy vanish.
/// </summary>
public static class AfterImageShader
{
    /// <summary>
    /// Get searches for this name and Asset registers under it, so both have to use the one
    /// constant.
    /// </summary>
    public const string Name = "Tavirell/Character/AfterImage";

    /// <summary>
    /// With _RimPower 2, a normal 60 degrees off the view direction gives a dot of 0.5 and a rim of
    /// 0.25, a quarter of the way from inner to rim colour.
    /// </summary>
    private const string Fragment = BuiltinShaders.CommonFragmentInputs + """
        uniform vec4 _RimColor;
        uniform vec4 _InnerColor;
        uniform float _RimPower;
        uniform vec4 _WorldSpaceCameraPos;
        out vec4 finalColor;
        void main()
        {
            vec3 toEye = normalize(_WorldSpaceCameraPos.xyz - fragWorld);
            float rim = pow(1.0 - abs(dot(normalize(fragNormal), toEye)), _RimPower);
            vec4 color = mix(_InnerColor, _RimColor, rim);
            // black is gone: the fade's end leaves nothing to see
            float strength = max(max(color.r, color.g), color.b);
            finalColor = vec4(color.rgb, color.a * strength);
        }
        """;

    /// <summary>The registered shader, made on first use.</summary>
    public static Shader Get() => Shader.Find(Name) ?? Shader.FromAsset(Asset());

    /// <summary>
    /// The constants from ShadowAvatarController have to spell the uniform names in Fragment, or
    /// these defaults would miss them.
    /// </summary>
    public static ShaderAsset Asset() => new(Name, BuiltinShaders.CommonVertex, Fragment)
    {
        RenderQueue = RenderQueues.Transparent,
        State = new ShaderStateEntry { blendSrc = "SrcAlpha", blendDst = "OneMinusSrcAlpha", zWrite = "Off", zTest = "LessEqual", cull = "Back" },
        Properties =
        [
            new ShaderPropertyEntry { name = ShadowAvatarController.RimColor, type = "Color", value = new Vector4(0.4f, 0.8f, 1f, 1f) },
            new ShaderPropertyEntry { name = ShadowAvatarController.InnerColor, type = "Color", value = new Vector4(0.05f, 0.15f, 0.35f, 0.5f) },
            new ShaderPropertyEntry { name = "_RimPower", type = "Float", value = new Vector4(2f, 0f, 0f, 0f) },
            new ShaderPropertyEntry { name = "_MainTex_ST", type = "Vector", value = new Vector4(1f, 1f, 0f, 0f) },
        ],
    };
}
