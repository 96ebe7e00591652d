using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The shader files that failed to load, so that a material naming such a shader says so instead of calling it
/// unknown. A file is known by its asset name, and by its shader name when the file got that far; a material's
/// shader name matches a file whose asset name is its last part ("Custom/terrain/water" and "water"). A shader
/// registered later under the name takes the failure back. Decoding runs on workers, hence the concurrent map.
/// </summary>
internal static class ShaderLoadFailures
{
    private static readonly ConcurrentDictionary<string, (string File, string Error)> ByName = new(StringComparer.OrdinalIgnoreCase);

    public static void Record(string file, string? shaderName, string error)
    {
        ByName[file] = (file, error);
        if (!string.IsNullOrEmpty(shaderName)) ByName[shaderName] = (file, error);
    }

    public static void Forget(string shaderName)
    {
        ByName.TryRemove(shaderName, out _);
        ByName.TryRemove(LastPart(shaderName), out _);
    }

    /// <summary>Why a material's shader is missing when its file failed to load, else null.</summary>
    public static string? Explain(string shaderName)
    {
        if (!ByName.TryGetValue(shaderName, out var failure) && !ByName.TryGetValue(LastPart(shaderName), out failure)) return null;
        return $"its shader \"{shaderName}\" failed to load, from the shader file '{failure.File}': {failure.Error}";
    }

    private static string LastPart(string shaderName) => shaderName[(shaderName.LastIndexOf('/') + 1)..];
}
