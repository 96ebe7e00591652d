#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord2;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform sampler2D _HeightTex;
uniform vec4 _HeightTex_ST;
uniform vec4 _TerrainParam1;
uniform vec4 _MainTex_ST;
uniform vec4 _LightmapST;
#include curve
out vec2 fragUv;
out vec2 fragUv2;
out vec3 fragNormal;
out vec3 fragWorld;
float heightAt(vec2 xz) { return textureLod(_HeightTex, xz * _HeightTex_ST.xy + _HeightTex_ST.zw, 0.0).a * _TerrainParam1.x; }
void main()
{
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    world.y += heightAt(world.xz);
    float step = 1.0;
    float dx = heightAt(world.xz + vec2(step, 0.0)) - heightAt(world.xz - vec2(step, 0.0));
    float dz = heightAt(world.xz + vec2(0.0, step)) - heightAt(world.xz - vec2(0.0, step));
    fragNormal = normalize(vec3(-dx, 2.0 * step, -dz));
    fragUv = world.xz * _MainTex_ST.xy + _MainTex_ST.zw;
    fragUv2 = vertexTexCoord2 * _LightmapST.xy + _LightmapST.zw;
    fragWorld = world;
    gl_Position = matProjection * matView * vec4(curveWorld(world), 1.0);
}
