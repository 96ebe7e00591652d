using Engine;

namespace SkillEditor;

/// <summary>Marks the root object of the editor's scene; it does nothing of its own.</summary>
public sealed class ActionHostRootBehaviour : Behaviour
{
}
