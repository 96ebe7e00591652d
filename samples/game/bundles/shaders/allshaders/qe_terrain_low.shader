{
  "shaderName": "Hidden/qe_terrain_low",
  "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord2;\nuniform mat4 matModel;\nuniform mat4 matView;\nuniform mat4 matProjection;\nuniform sampler2D _HeightTex;\nuniform vec4 _HeightTex_ST;\nuniform vec4 _TerrainParam1;\nuniform vec4 _MainTex_ST;\nuniform vec4 _LightmapST;\n// Bends a world position onto the sphere of radius _Radius around (host.x, -_Radius, host.z), as the scripts\u0027\n// CurveTerrain does, so placed objects and the drawn ground agree.\nuniform float _Radius;\nuniform vec4 _HostPos;\nvec3 curveWorld(vec3 w)\n{\n#ifdef _ARC_TERRAIN_ON\n    vec3 v = vec3(w.x - _HostPos.x, _Radius, w.z - _HostPos.z);\n    float m = length(v);\n    vec3 o = v / m * (m - _Radius - w.y);\n    return vec3(w.x - o.x, -o.y, w.z - o.z);\n#else\n    return w;\n#endif\n}\n\nout vec2 fragUv;\nout vec2 fragUv2;\nout vec3 fragNormal;\nout vec3 fragWorld;\nfloat heightAt(vec2 xz) { return textureLod(_HeightTex, xz * _HeightTex_ST.xy \u002B _HeightTex_ST.zw, 0.0).a * _TerrainParam1.x; }\nvoid main()\n{\n    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;\n    world.y \u002B= heightAt(world.xz);\n    float step = 1.0;\n    float dx = heightAt(world.xz \u002B vec2(step, 0.0)) - heightAt(world.xz - vec2(step, 0.0));\n    float dz = heightAt(world.xz \u002B vec2(0.0, step)) - heightAt(world.xz - vec2(0.0, step));\n    fragNormal = normalize(vec3(-dx, 2.0 * step, -dz));\n    fragUv = world.xz * _MainTex_ST.xy \u002B _MainTex_ST.zw;\n    fragUv2 = vertexTexCoord2 * _LightmapST.xy \u002B _LightmapST.zw;\n    fragWorld = world;\n    gl_Position = matProjection * matView * vec4(curveWorld(world), 1.0);\n}\n",
  "fragment": "#version 330\nin vec2 fragUv;\nin vec2 fragUv2;\nin vec3 fragNormal;\nin vec3 fragWorld;\nuniform sampler2D _MainTex;\nuniform sampler2D _LightmapTex;\nuniform float _LightmapOn;\nuniform float _Exposure;\nuniform vec4 _MainLightDir;\nuniform vec4 _MainLightColor;\nuniform vec4 _AmbientColor;\n// Height fog: (start density, height attenuation, start height, start distance); thicker low down and far away.\nuniform vec4 HeightFogParam;\nuniform vec4 _FogColor;\nuniform vec4 _WorldSpaceCameraPos;\nvec3 applyHeightFog(vec3 colour, vec3 world)\n{\n    float dist = max(length(world - _WorldSpaceCameraPos.xyz) - HeightFogParam.w, 0.0);\n    float height = exp(-HeightFogParam.y * max(world.y - HeightFogParam.z, 0.0));\n    float amount = clamp(HeightFogParam.x * height * (1.0 - exp(-dist * 0.02)), 0.0, 1.0);\n    return mix(colour, _FogColor.rgb, amount);\n}\n\nout vec4 finalColor;\nvoid main()\n{\n    vec3 albedo = texture(_MainTex, fragUv).rgb;\n    float diffuse = max(dot(normalize(fragNormal), -_MainLightDir.xyz), 0.0);\n    vec3 light = _LightmapOn \u003E 0.5 ? texture(_LightmapTex, fragUv2).rgb * 2.0 * (0.35 \u002B 0.65 * diffuse)\n                                   : _AmbientColor.rgb \u002B _MainLightColor.rgb * diffuse;\n    finalColor = vec4(applyHeightFog(albedo * light * _Exposure, fragWorld), 1.0);\n}\n",
  "queue": 2000,
  "properties": [
    {
      "name": "_MainTex",
      "type": "Texture",
      "value": [
        0,
        0,
        0,
        0
      ],
      "texture": "white"
    },
    {
      "name": "_MainTex_ST",
      "type": "Vector",
      "value": [
        1,
        1,
        0,
        0
      ],
      "texture": "white"
    },
    {
      "name": "_HeightTex",
      "type": "Texture",
      "value": [
        0,
        0,
        0,
        0
      ],
      "texture": "black"
    },
    {
      "name": "_HeightTex_ST",
      "type": "Vector",
      "value": [
        1,
        1,
        0,
        0
      ],
      "texture": "white"
    },
    {
      "name": "_TerrainParam1",
      "type": "Vector",
      "value": [
        1,
        8,
        0,
        0
      ],
      "texture": "white"
    },
    {
      "name": "_LayersTile",
      "type": "Vector",
      "value": [
        1,
        1,
        1,
        1
      ],
      "texture": "white"
    },
    {
      "name": "_Exposure",
      "type": "Float",
      "value": [
        1,
        0,
        0,
        0
      ],
      "texture": "white"
    }
  ],
  "keywords": [
    "_ARC_TERRAIN_ON"
  ]
}
