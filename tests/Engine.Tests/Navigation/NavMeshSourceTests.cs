/*
 * Checks which objects a surface gathers when it collects by source tags, and how modifiers change
 * or drop them. Shape puts meshes in the scene with or without a tag, the surface is built, and
 * OnMesh then asks whether a point lies on the result in a given area. Modifiers are changed
 * between builds, and each change is checked after the next BuildNavMesh.
 */
using System.Numerics;

namespace Engine.Tests.Navigation;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class NavMeshSourceTests : IDisposable
{
    private const int Marsh = 3;
    private readonly EngineLoop _loop = new(() => 0d);

    /// <summary>
    /// Navigation data is static, so it is cleared to keep one test's mesh out of the next.
    /// </summary>
    public void Dispose() => NavMesh.RemoveAllNavMeshData();

    private static GameObject Shape(string name, Mesh mesh, Vector3 position, bool tagged)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        if (tagged) go.AddComponent<NavMeshSourceTag>();
        return go;
    }

    /// <summary>
    /// Both the small radius and the height check matter: a query at a crate's top, y 1, must not
    /// be answered by the ground at y 0.
    /// </summary>
    private static bool OnMesh(Vector3 point, int areaMask = NavMesh.AllAreas) =>
        NavMesh.SamplePosition(point, out var hit, 0.1f, areaMask) && MathF.Abs(hit.position.Y - point.Y) < 0.01f;

    [Fact]
    public void A_surface_built_from_tagged_sources_takes_the_areas_its_modifiers_give_and_leaves_out_what_they_ignore()
    {
        Shape("ground", PrimitiveMeshes.Plane(), Vector3.Zero, tagged: true);
        // A unit cube centred at 0.5, so its top face lies at height 1, where the queries below
        // look.
        var crate = Shape("crate", PrimitiveMeshes.Cube(), new Vector3(2f, 0.5f, 2f), tagged: true);
        var marsh = crate.AddComponent<NavMeshModifier>();
        marsh.overrideArea = true;
        marsh.area = Marsh;
        var hidden = Shape("hidden crate", PrimitiveMeshes.Cube(), new Vector3(-2f, 0.5f, -2f), tagged: true);
        var ignore = hidden.AddComponent<NavMeshModifier>();
        ignore.ignoreFromBuild = true;
        Shape("untagged crate", PrimitiveMeshes.Cube(), new Vector3(2f, 0.5f, -2f), tagged: false);
        var surface = new GameObject("surface").AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.SourceTags;

        surface.BuildNavMesh();

        Assert.True(OnMesh(new Vector3(0f, 0f, 0f), 1 << 0));
        Assert.True(OnMesh(new Vector3(2f, 1f, 2f), 1 << Marsh));
        // The same spot asked for area 0 must fail, which shows that the override replaced the
        // area and did not add to it.
        Assert.False(OnMesh(new Vector3(2f, 1f, 2f), 1 << 0));
        Assert.False(OnMesh(new Vector3(-2f, 1f, -2f)));
        Assert.False(OnMesh(new Vector3(2f, 1f, -2f)));

        // a modifier that no longer ignores, and one switched off, count at the next build
        ignore.ignoreFromBuild = false;
        marsh.Enabled = false;
        surface.BuildNavMesh();

        Assert.True(OnMesh(new Vector3(-2f, 1f, -2f), 1 << 0));
        Assert.True(OnMesh(new Vector3(2f, 1f, 2f), 1 << 0));
        // Two builds of one surface leave one set of data, so a rebuild replaces the earlier mesh.
        Assert.Single(NavMesh.Data);
    }

    [Fact]
    public void A_modifier_covers_the_objects_below_it_unless_it_keeps_to_its_own_and_only_the_agent_types_it_names()
    {
        var terrain = new GameObject("terrain");
        terrain.AddComponent<NavMeshSourceTag>();
        var modifier = terrain.AddComponent<NavMeshModifier>();
        modifier.overrideArea = true;
        modifier.area = Marsh;
        // Has no tag of its own and is collected through the tag on its parent, which itself has
        // no mesh.
        var chunk = Shape("chunk", PrimitiveMeshes.Plane(), Vector3.Zero, tagged: false);
        chunk.Transform.Parent = terrain.Transform;
        var surface = new GameObject("surface").AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.SourceTags;

        surface.BuildNavMesh();
        Assert.True(OnMesh(Vector3.Zero, 1 << Marsh));

        modifier.applyToChildren = false;
        surface.BuildNavMesh();
        Assert.True(OnMesh(Vector3.Zero, 1 << 0));

        modifier.applyToChildren = true;
        // The surface keeps its default agent type, which is not in this list, so the modifier has
        // no effect and area 0 comes back.
        modifier.affectedAgents = [5];
        surface.BuildNavMesh();
        Assert.True(OnMesh(Vector3.Zero, 1 << 0));
        // An area is one bit of a 32-bit mask, so 31 is the highest.
        Assert.Throws<ArgumentOutOfRangeException>(() => modifier.area = 32);
    }
}
