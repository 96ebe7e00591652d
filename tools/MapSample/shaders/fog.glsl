// Height fog: (start density, height attenuation, start height, start distance); thicker low down and far away.
uniform vec4 HeightFogParam;
uniform vec4 _FogColor;
uniform vec4 _WorldSpaceCameraPos;
vec3 applyHeightFog(vec3 colour, vec3 world)
{
    float dist = max(length(world - _WorldSpaceCameraPos.xyz) - HeightFogParam.w, 0.0);
    float height = exp(-HeightFogParam.y * max(world.y - HeightFogParam.z, 0.0));
    float amount = clamp(HeightFogParam.x * height * (1.0 - exp(-dist * 0.02)), 0.0, 1.0);
    return mix(colour, _FogColor.rgb, amount);
}
