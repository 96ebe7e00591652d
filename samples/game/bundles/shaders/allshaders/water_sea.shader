{
  "shaderName": "Water/Sea",
  "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nuniform mat4 matModel;\nuniform mat4 matView;\nuniform mat4 matProjection;\nuniform vec4 _Time;\nuniform vec4 waveData[20];\nuniform float _WaveCount;\n// Bends a world position onto the sphere of radius _Radius around (host.x, -_Radius, host.z), as the scripts\u0027\n// CurveTerrain does, so placed objects and the drawn ground agree.\nuniform float _Radius;\nuniform vec4 _HostPos;\nvec3 curveWorld(vec3 w)\n{\n#ifdef _ARC_TERRAIN_ON\n    vec3 v = vec3(w.x - _HostPos.x, _Radius, w.z - _HostPos.z);\n    float m = length(v);\n    vec3 o = v / m * (m - _Radius - w.y);\n    return vec3(w.x - o.x, -o.y, w.z - o.z);\n#else\n    return w;\n#endif\n}\nout vec3 fragWorld;\nout vec3 fragNormal;\nout float fragCrest;\nvoid main()\n{\n    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;\n    vec3 offset = vec3(0.0);\n    vec3 normal = vec3(0.0, 1.0, 0.0);\n    int count = int(_WaveCount);\n    for (int i = 0; i \u003C 10; i\u002B\u002B)\n    {\n        if (i \u003E= count) break;\n        vec4 w = waveData[i];\n        vec2 dir = w.w \u003E 0.5 ? normalize(world.xz - waveData[i \u002B 10].xy \u002B vec2(1e-4)) : vec2(sin(radians(w.y)), cos(radians(w.y)));\n        float k = 6.2831853 / max(w.z, 0.01);\n        float phase = k * (dot(dir, world.xz) - sqrt(9.8 / k) * _Time.y);\n        float steep = 0.35 / (k * max(w.x, 1e-4) * float(count));\n        offset.xz \u002B= dir * steep * w.x * cos(phase);\n        offset.y \u002B= w.x * sin(phase);\n        normal.xz -= dir * k * w.x * cos(phase);\n        normal.y -= steep * k * w.x * sin(phase);\n    }\n    world \u002B= offset;\n    fragWorld = world;\n    fragNormal = normalize(normal);\n    fragCrest = offset.y;\n    gl_Position = matProjection * matView * vec4(curveWorld(world), 1.0);\n}",
  "fragment": "#version 330\nin vec3 fragWorld;\nin vec3 fragNormal;\nin float fragCrest;\nuniform sampler2D _PlanarReflectionTexture;\nuniform sampler2D _AbsorptionScatteringRamp;\nuniform sampler2D _WaterFXMap;\nuniform vec4 _ScreenParams;\nuniform vec4 _WorldSpaceCameraPos;\nuniform float _MaxWaveHeight;\nout vec4 finalColor;\nvoid main()\n{\n    vec3 n = normalize(fragNormal);\n    vec3 toEye = normalize(_WorldSpaceCameraPos.xyz - fragWorld);\n    vec2 pixel = gl_FragCoord.xy / _ScreenParams.xy;\n    float foam = clamp(texture(_WaterFXMap, pixel).r, 0.0, 1.0);\n    vec2 screen = pixel \u002B n.xz * 0.03;\n    vec3 reflection = texture(_PlanarReflectionTexture, screen).rgb;\n    float depth = clamp(0.5 - fragCrest / max(_MaxWaveHeight * 4.0, 1e-3), 0.0, 1.0);\n    vec3 deep = texture(_AbsorptionScatteringRamp, vec2(depth, 0.125)).rgb;\n    vec3 scatter = texture(_AbsorptionScatteringRamp, vec2(depth, 0.375)).rgb;\n    float fresnel = 0.15 \u002B 0.85 * pow(1.0 - max(dot(n, toEye), 0.0), 4.0);\n    vec3 colour = mix(deep \u002B scatter * 0.3, reflection, clamp(fresnel \u002B 0.35, 0.0, 1.0));\n    finalColor = vec4(mix(colour, vec3(1.0), foam), 1.0);\n}",
  "queue": 2900,
  "properties": [
    {
      "name": "_WaterFXMap",
      "type": "Texture",
      "value": [
        0,
        0,
        0,
        0
      ],
      "texture": "black"
    }
  ],
  "keywords": [
    "_ARC_TERRAIN_ON"
  ],
  "state": {
    "cull": "Off"
  }
}
