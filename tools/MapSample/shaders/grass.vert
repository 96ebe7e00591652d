#version 330
// Two encodings share this shader. Instanced (the camera-following field): a vertex holds its blade root in
// x and z and the blade shape in its colour (r: side offset, g: height, a: height fraction); the instance
// matrix's projective row carries the block's offset. Plain (seeded grass): every vertex sits on its root, the
// normal holds (side offset, height, forward bend) and the uv the facing direction.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec4 _Time;
uniform float _BladeWidth;
uniform float _BladeHeight;
uniform vec4 _Wind;
uniform sampler2D _QE_TerrainHeightTex;
uniform vec4 _QE_TerrainHeightTex_ST;
uniform vec4 _QE_TerrainPosition;
uniform sampler2D _CogonWeight;
uniform vec4 _QE_TerrainLightmap_ST;
uniform float _QiValue;
uniform float _CogonQiParam;
#ifdef INSTANCING_ON
in mat4 instanceTransform;
#endif
#include curve
out vec4 fragColor;
out vec3 fragWorld;
out float fragTip;
out vec2 fragLightUv;
float groundAt(vec2 xz)
{
    vec2 uv = xz * _QE_TerrainHeightTex_ST.xy + _QE_TerrainHeightTex_ST.zw;
    return _QE_TerrainPosition.y + textureLod(_QE_TerrainHeightTex, uv, 0.0).a * _QE_TerrainPosition.w;
}
void main()
{
    vec3 root;
    vec3 side;
    vec3 forward;
    float height;
    float along;
    float sideOffset;
    vec3 tint;
#ifdef INSTANCING_ON
    mat4 m = instanceTransform;
    vec2 chaos = vec2(m[0][3], m[2][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    root = (m * vec4(vertexPosition.x + chaos.x, 0.0, vertexPosition.z + chaos.y, 1.0)).xyz;
    root.y = groundAt(root.xz);
    side = normalize(m[0].xyz);
    forward = normalize(m[2].xyz);
    sideOffset = vertexColor.r * 2.0 - 1.0;
    along = vertexColor.a;
    height = vertexColor.g * _BladeHeight;
    tint = mix(vec3(0.16, 0.32, 0.08), vec3(0.52, 0.74, 0.24), along);
    float weight = textureLod(_CogonWeight, root.xz * _QE_TerrainHeightTex_ST.xy + _QE_TerrainHeightTex_ST.zw, 0.0).r;
    height *= weight;
    // a blade weighted down to nothing narrows away with its height instead of lying as a flat sliver
    sideOffset *= clamp(weight * 4.0, 0.0, 1.0);
    // a lean towards the tip, so the blade's foot stays on its root
    forward *= 0.35 * along * height;
#else
    root = (matModel * vec4(vertexPosition, 1.0)).xyz;
    side = vec3(vertexTexCoord.x, 0.0, vertexTexCoord.y);
    forward = vec3(-vertexTexCoord.y, 0.0, vertexTexCoord.x);
    sideOffset = vertexNormal.x;
    height = vertexNormal.y;
    along = clamp(vertexNormal.z * 10.0, 0.0, 1.0);
    tint = vertexColor.rgb;
    forward *= vertexNormal.z * 4.0;
#endif
    // Waving: a slow swell across the field plus a quicker flutter, stronger towards the tip.
    float phase = _Time.y * 1.7 + root.x * 0.21 + root.z * 0.13;
    float sway = (sin(phase) * 0.6 + sin(phase * 2.3 + root.z) * 0.25) * along * along;
    // The scripted wave: a ring spreading from the host that flattens the grass as it passes.
    float ring = _CogonQiParam * exp(-pow(length(root.xz - _HostPos.xz) - _QiValue * 30.0, 2.0) * 0.05);
    vec3 bend = _Wind.xyz * (sway * _Wind.w + ring * 1.5 * along);
    vec3 world = root + side * sideOffset * _BladeWidth + vec3(0.0, height * (1.0 - 0.5 * ring), 0.0) + forward + bend;
    fragColor = vec4(tint, 1.0);
    fragWorld = world;
    fragTip = along;
    // Where the ground's light map lies under the root: the terrain's uv, then the terrain's mapping into its map.
    fragLightUv = (root.xz * _QE_TerrainHeightTex_ST.xy + _QE_TerrainHeightTex_ST.zw) * _QE_TerrainLightmap_ST.xy + _QE_TerrainLightmap_ST.zw;
    gl_Position = matProjection * matView * vec4(curveWorld(world), 1.0);
}
