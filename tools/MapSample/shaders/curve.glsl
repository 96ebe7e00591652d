// Bends a world position onto the sphere of radius _Radius around (host.x, -_Radius, host.z), as the scripts'
// CurveTerrain does, so placed objects and the drawn ground agree.
uniform float _Radius;
uniform vec4 _HostPos;
vec3 curveWorld(vec3 w)
{
#ifdef _ARC_TERRAIN_ON
    vec3 v = vec3(w.x - _HostPos.x, _Radius, w.z - _HostPos.z);
    float m = length(v);
    vec3 o = v / m * (m - _Radius - w.y);
    return vec3(w.x - o.x, -o.y, w.z - o.z);
#else
    return w;
#endif
}
