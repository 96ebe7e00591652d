#version 330
in vec4 fragColor;
in vec3 fragWorld;
in float fragTip;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
#include fog
out vec4 finalColor;
void main()
{
    vec3 light = _AmbientColor.rgb + _MainLightColor.rgb * (0.45 + 0.55 * fragTip);
    finalColor = vec4(applyHeightFog(fragColor.rgb * light, fragWorld), 1.0);
}
