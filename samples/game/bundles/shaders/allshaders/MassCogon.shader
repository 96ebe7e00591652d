{
  "shaderName": "Tavirell UniversalRP/MassCogon",
  "vertex": "#version 330\n// Two encodings share this shader. Instanced (the camera-following field): a vertex holds its blade root in\n// x and z and the blade shape in its colour (r: side offset, g: height, a: height fraction); the instance\n// matrix\u0027s projective row carries the block\u0027s offset. Plain (seeded grass): every vertex sits on its root, the\n// normal holds (side offset, height, forward bend) and the uv the facing direction.\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec3 vertexNormal;\nin vec4 vertexColor;\nuniform mat4 matModel;\nuniform mat4 matView;\nuniform mat4 matProjection;\nuniform vec4 _Time;\nuniform float _BladeWidth;\nuniform float _BladeHeight;\nuniform vec4 _Wind;\nuniform sampler2D _QE_TerrainHeightTex;\nuniform vec4 _QE_TerrainHeightTex_ST;\nuniform vec4 _QE_TerrainPosition;\nuniform sampler2D _CogonWeight;\nuniform vec4 _QE_TerrainLightmap_ST;\nuniform float _QiValue;\nuniform float _CogonQiParam;\n#ifdef INSTANCING_ON\nin mat4 instanceTransform;\n#endif\n// Bends a world position onto the sphere of radius _Radius around (host.x, -_Radius, host.z), as the scripts\u0027\n// CurveTerrain does, so placed objects and the drawn ground agree.\nuniform float _Radius;\nuniform vec4 _HostPos;\nvec3 curveWorld(vec3 w)\n{\n#ifdef _ARC_TERRAIN_ON\n    vec3 v = vec3(w.x - _HostPos.x, _Radius, w.z - _HostPos.z);\n    float m = length(v);\n    vec3 o = v / m * (m - _Radius - w.y);\n    return vec3(w.x - o.x, -o.y, w.z - o.z);\n#else\n    return w;\n#endif\n}\n\nout vec4 fragColor;\nout vec3 fragWorld;\nout float fragTip;\nout vec2 fragLightUv;\nfloat groundAt(vec2 xz)\n{\n    vec2 uv = xz * _QE_TerrainHeightTex_ST.xy \u002B _QE_TerrainHeightTex_ST.zw;\n    return _QE_TerrainPosition.y \u002B textureLod(_QE_TerrainHeightTex, uv, 0.0).a * _QE_TerrainPosition.w;\n}\nvoid main()\n{\n    vec3 root;\n    vec3 side;\n    vec3 forward;\n    float height;\n    float along;\n    float sideOffset;\n    vec3 tint;\n#ifdef INSTANCING_ON\n    mat4 m = instanceTransform;\n    vec2 chaos = vec2(m[0][3], m[2][3]);\n    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;\n    root = (m * vec4(vertexPosition.x \u002B chaos.x, 0.0, vertexPosition.z \u002B chaos.y, 1.0)).xyz;\n    root.y = groundAt(root.xz);\n    side = normalize(m[0].xyz);\n    forward = normalize(m[2].xyz);\n    sideOffset = vertexColor.r * 2.0 - 1.0;\n    along = vertexColor.a;\n    height = vertexColor.g * _BladeHeight;\n    tint = mix(vec3(0.16, 0.32, 0.08), vec3(0.52, 0.74, 0.24), along);\n    float weight = textureLod(_CogonWeight, root.xz * _QE_TerrainHeightTex_ST.xy \u002B _QE_TerrainHeightTex_ST.zw, 0.0).r;\n    height *= weight;\n    // a blade weighted down to nothing narrows away with its height instead of lying as a flat sliver\n    sideOffset *= clamp(weight * 4.0, 0.0, 1.0);\n    // a lean towards the tip, so the blade\u0027s foot stays on its root\n    forward *= 0.35 * along * height;\n#else\n    root = (matModel * vec4(vertexPosition, 1.0)).xyz;\n    side = vec3(vertexTexCoord.x, 0.0, vertexTexCoord.y);\n    forward = vec3(-vertexTexCoord.y, 0.0, vertexTexCoord.x);\n    sideOffset = vertexNormal.x;\n    height = vertexNormal.y;\n    along = clamp(vertexNormal.z * 10.0, 0.0, 1.0);\n    tint = vertexColor.rgb;\n    forward *= vertexNormal.z * 4.0;\n#endif\n    // Waving: a slow swell across the field plus a quicker flutter, stronger towards the tip.\n    float phase = _Time.y * 1.7 \u002B root.x * 0.21 \u002B root.z * 0.13;\n    float sway = (sin(phase) * 0.6 \u002B sin(phase * 2.3 \u002B root.z) * 0.25) * along * along;\n    // The scripted wave: a ring spreading from the host that flattens the grass as it passes.\n    float ring = _CogonQiParam * exp(-pow(length(root.xz - _HostPos.xz) - _QiValue * 30.0, 2.0) * 0.05);\n    vec3 bend = _Wind.xyz * (sway * _Wind.w \u002B ring * 1.5 * along);\n    vec3 world = root \u002B side * sideOffset * _BladeWidth \u002B vec3(0.0, height * (1.0 - 0.5 * ring), 0.0) \u002B forward \u002B bend;\n    fragColor = vec4(tint, 1.0);\n    fragWorld = world;\n    fragTip = along;\n    // Where the ground\u0027s light map lies under the root: the terrain\u0027s uv, then the terrain\u0027s mapping into its map.\n    fragLightUv = (root.xz * _QE_TerrainHeightTex_ST.xy \u002B _QE_TerrainHeightTex_ST.zw) * _QE_TerrainLightmap_ST.xy \u002B _QE_TerrainLightmap_ST.zw;\n    gl_Position = matProjection * matView * vec4(curveWorld(world), 1.0);\n}\n",
  "fragment": "#version 330\nin vec4 fragColor;\nin vec3 fragWorld;\nin float fragTip;\nin vec2 fragLightUv;\nuniform sampler2D _QE_TerrainLightmap;\nuniform float _QE_TerrainLightmapOn;\nuniform vec4 _MainLightColor;\nuniform vec4 _AmbientColor;\n// Height fog: (start density, height attenuation, start height, start distance); thicker low down and far away.\nuniform vec4 HeightFogParam;\nuniform vec4 _FogColor;\nuniform vec4 _WorldSpaceCameraPos;\nvec3 applyHeightFog(vec3 colour, vec3 world)\n{\n    float dist = max(length(world - _WorldSpaceCameraPos.xyz) - HeightFogParam.w, 0.0);\n    float height = exp(-HeightFogParam.y * max(world.y - HeightFogParam.z, 0.0));\n    float amount = clamp(HeightFogParam.x * height * (1.0 - exp(-dist * 0.02)), 0.0, 1.0);\n    return mix(colour, _FogColor.rgb, amount);\n}\n\nout vec4 finalColor;\nvoid main()\n{\n    // Lit as the ground beneath: by its light map where it has one (so the night\u0027s map darkens the grass too).\n    float tip = 0.45 \u002B 0.55 * fragTip;\n    vec3 light = _QE_TerrainLightmapOn \u003E 0.5 ? texture(_QE_TerrainLightmap, fragLightUv).rgb * 2.0 * tip\n                                              : _AmbientColor.rgb \u002B _MainLightColor.rgb * tip;\n    finalColor = vec4(applyHeightFog(fragColor.rgb * light, fragWorld), 1.0);\n}\n",
  "queue": 2000,
  "properties": [
    {
      "name": "_BladeWidth",
      "type": "Float",
      "value": [
        3,
        0,
        0,
        0
      ],
      "texture": "white"
    },
    {
      "name": "_BladeHeight",
      "type": "Float",
      "value": [
        1.3,
        0,
        0,
        0
      ],
      "texture": "white"
    },
    {
      "name": "_Wind",
      "type": "Vector",
      "value": [
        0.8,
        0,
        0.6,
        0.35
      ],
      "texture": "white"
    },
    {
      "name": "_CogonWeight",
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
      "name": "_QiValue",
      "type": "Float",
      "value": [
        0,
        0,
        0,
        0
      ],
      "texture": "white"
    },
    {
      "name": "_CogonQiParam",
      "type": "Float",
      "value": [
        0,
        0,
        0,
        0
      ],
      "texture": "white"
    },
    {
      "name": "_Strength",
      "type": "Float",
      "value": [
        0,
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
