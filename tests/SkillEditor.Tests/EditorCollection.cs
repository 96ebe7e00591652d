namespace SkillEditor.Tests;

/// <summary>The editor's settings, registry and the config tables are process-wide: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EditorCollection
{
    public const string Name = "editor";
}
