/*
 * Serves scene and template text from dictionaries that a test fills, answers null for an unknown
 * name and counts template reads, misses included.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes;

internal sealed class MemorySceneSource : ISceneSource
{
    public Dictionary<string, string> Scenes { get; } = [];
    public Dictionary<string, string> TemplateFiles { get; } = [];
    public int TemplateReads { get; private set; }

    public string? ReadScene(string name) => Scenes.GetValueOrDefault(name);

    public string? ReadTemplate(string name)
    {
        TemplateReads++;
        return TemplateFiles.GetValueOrDefault(name);
    }
}
