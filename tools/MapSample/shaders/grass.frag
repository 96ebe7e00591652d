#version 330
in vec4 fragColor;
in vec3 fragWorld;
in float fragTip;
in vec2 fragLightUv;
uniform sampler2D _QE_TerrainLightmap;
uniform float _QE_TerrainLightmapOn;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
#include fog
out vec4 finalColor;
void main()
{
    // Lit as the ground beneath: by its light map where it has one (so the night's map darkens the grass too).
    float tip = 0.45 + 0.55 * fragTip;
    vec3 light = _QE_TerrainLightmapOn > 0.5 ? texture(_QE_TerrainLightmap, fragLightUv).rgb * 2.0 * tip
                                              : _AmbientColor.rgb + _MainLightColor.rgb * tip;
    finalColor = vec4(applyHeightFog(fragColor.rgb * light, fragWorld), 1.0);
}
