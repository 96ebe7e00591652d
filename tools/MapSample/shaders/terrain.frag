#version 330
in vec2 fragUv;
in vec2 fragUv2;
in vec3 fragNormal;
in vec3 fragWorld;
uniform sampler2D _MainTex;
uniform sampler2D _LightmapTex;
uniform float _LightmapOn;
uniform float _Exposure;
uniform vec4 _MainLightDir;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
#include fog
out vec4 finalColor;
void main()
{
    vec3 albedo = texture(_MainTex, fragUv).rgb;
    float diffuse = max(dot(normalize(fragNormal), -_MainLightDir.xyz), 0.0);
    vec3 light = _LightmapOn > 0.5 ? texture(_LightmapTex, fragUv2).rgb * 2.0 * (0.35 + 0.65 * diffuse)
                                   : _AmbientColor.rgb + _MainLightColor.rgb * diffuse;
    finalColor = vec4(applyHeightFog(albedo * light * _Exposure, fragWorld), 1.0);
}
