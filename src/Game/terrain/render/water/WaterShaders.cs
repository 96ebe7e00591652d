using System.Numerics;
using Engine;

/// <summary>
/// The project's water programs: the sea surface, moved by the Gerstner waves of "waveData" and shaded from the
/// colour ramp, the mirrored picture "_PlanarReflectionTexture", a fresnel term and the foam that water effect
/// objects draw into the red of "_WaterFXMap" (black, no foam, without the water feature); and the absorption
/// square that darkens what lies under the surface.
/// </summary>
public static class WaterShaders
{
    public const string Sea = "Water/Sea";
    public const string Absorption = "Water/Absorption";

    private const string SeaVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 _Time;
        uniform vec4 waveData[20];
        uniform float _WaveCount;
        """ + "\n" + BigWorldController.CurveGlsl + "\n" + """
        out vec3 fragWorld;
        out vec3 fragNormal;
        out float fragCrest;
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 offset = vec3(0.0);
            vec3 normal = vec3(0.0, 1.0, 0.0);
            int count = int(_WaveCount);
            for (int i = 0; i < 10; i++)
            {
                if (i >= count) break;
                vec4 w = waveData[i];
                vec2 dir = w.w > 0.5 ? normalize(world.xz - waveData[i + 10].xy + vec2(1e-4)) : vec2(sin(radians(w.y)), cos(radians(w.y)));
                float k = 6.2831853 / max(w.z, 0.01);
                float phase = k * (dot(dir, world.xz) - sqrt(9.8 / k) * _Time.y);
                float steep = 0.35 / (k * max(w.x, 1e-4) * float(count));
                offset.xz += dir * steep * w.x * cos(phase);
                offset.y += w.x * sin(phase);
                normal.xz -= dir * k * w.x * cos(phase);
                normal.y -= steep * k * w.x * sin(phase);
            }
            world += offset;
            fragWorld = world;
            fragNormal = normalize(normal);
            fragCrest = offset.y;
            gl_Position = matProjection * matView * vec4(curveWorld(world), 1.0);
        }
        """;

    private const string SeaFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in float fragCrest;
        uniform sampler2D _PlanarReflectionTexture;
        uniform sampler2D _AbsorptionScatteringRamp;
        uniform sampler2D _WaterFXMap;
        uniform vec4 _ScreenParams;
        uniform vec4 _WorldSpaceCameraPos;
        uniform float _MaxWaveHeight;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(_WorldSpaceCameraPos.xyz - fragWorld);
            vec2 pixel = gl_FragCoord.xy / _ScreenParams.xy;
            float foam = clamp(texture(_WaterFXMap, pixel).r, 0.0, 1.0);
            vec2 screen = pixel + n.xz * 0.03;
            vec3 reflection = texture(_PlanarReflectionTexture, screen).rgb;
            float depth = clamp(0.5 - fragCrest / max(_MaxWaveHeight * 4.0, 1e-3), 0.0, 1.0);
            vec3 deep = texture(_AbsorptionScatteringRamp, vec2(depth, 0.125)).rgb;
            vec3 scatter = texture(_AbsorptionScatteringRamp, vec2(depth, 0.375)).rgb;
            float fresnel = 0.15 + 0.85 * pow(1.0 - max(dot(n, toEye), 0.0), 4.0);
            vec3 colour = mix(deep + scatter * 0.3, reflection, clamp(fresnel + 0.35, 0.0, 1.0));
            finalColor = vec4(mix(colour, vec3(1.0), foam), 1.0);
        }
        """;

    // The absorption square lies behind everything it shares pixels with: it only fills what the sea leaves open.
    private static readonly string AbsorptionVertex = SeaVertex.Replace(
        "gl_Position = matProjection * matView * vec4(curveWorld(world), 1.0);",
        "vec4 clip = matProjection * matView * vec4(curveWorld(world), 1.0);\n    gl_Position = vec4(clip.xy, clip.w * 0.99999, clip.w);", StringComparison.Ordinal);

    private const string AbsorptionFragment = """
        #version 330
        uniform sampler2D _AbsorptionScatteringRamp;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(_AbsorptionScatteringRamp, vec2(0.9, 0.125)).rgb, 1.0);
        }
        """;

    /// <summary>Both programs' sources with their queues and render state, as a shader bundle holds them.</summary>
    public static (ShaderAsset Sea, ShaderAsset Absorption) Assets() =>
    (
        new ShaderAsset(Sea, SeaVertex, SeaFragment)
        {
            Name = Sea,
            RenderQueue = RenderQueues.Transparent - 100,
            Keywords = [BigWorldController.ArcKeyword],
            State = new ShaderStateEntry { cull = "Off" },
            Properties = [new ShaderPropertyEntry { name = WaterSystemFeature.EffectsMapName, type = "Texture", texture = "black" }],
        },
        new ShaderAsset(Absorption, AbsorptionVertex, AbsorptionFragment)
        {
            Name = Absorption,
            RenderQueue = RenderQueues.Geometry + 1,
            Keywords = [BigWorldController.ArcKeyword],
            State = new ShaderStateEntry { cull = "Off" },
        }
    );

    /// <summary>Registers both programs (again, when already there) and gives them back.</summary>
    public static (Shader Sea, Shader Absorption) Register()
    {
        var (sea, absorption) = Assets();
        return (Shader.FromAsset(sea), Shader.FromAsset(absorption));
    }

    /// <summary>A flat grid of <paramref name="cells"/> × <paramref name="cells"/> squares of side <paramref name="size"/> on the origin, fine enough for the waves to bend.</summary>
    public static Mesh Grid(string name, float size, int cells)
    {
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        var uv = new Vector2[vertices.Length];
        for (var z = 0; z <= cells; z++)
        for (var x = 0; x <= cells; x++)
        {
            var i = z * (cells + 1) + x;
            vertices[i] = new Vector3((x / (float)cells - 0.5f) * size, 0f, (z / (float)cells - 0.5f) * size);
            uv[i] = new Vector2(x / (float)cells, z / (float)cells);
        }
        var triangles = new int[cells * cells * 6];
        var t = 0;
        for (var z = 0; z < cells; z++)
        for (var x = 0; x < cells; x++)
        {
            var a = z * (cells + 1) + x;
            var b = a + cells + 1;
            (triangles[t], triangles[t + 1], triangles[t + 2], triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (a, b, a + 1, a + 1, b, b + 1);
            t += 6;
        }
        var mesh = new Mesh(name) { Vertices = vertices, Uv = uv, Triangles = triangles };
        mesh.RecalculateNormals();
        return mesh;
    }
}
