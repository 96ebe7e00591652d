namespace Engine;

/// <summary>
/// Marks its object, and everything below it (a terrain's chunks, a building's parts), as geometry for the navigation
/// meshes built at run time: a <see cref="NavMeshSurface"/> that collects <see cref="CollectObjects.SourceTags"/>
/// builds from these objects alone.
/// </summary>
public sealed class NavMeshSourceTag : Behaviour
{
    /// <summary>The enabled tags on active objects of the loaded scenes.</summary>
    public static IReadOnlyList<NavMeshSourceTag> Collect() => FindObjectsOfType<NavMeshSourceTag>().Where(t => t.IsActiveAndEnabled).ToList();
}
