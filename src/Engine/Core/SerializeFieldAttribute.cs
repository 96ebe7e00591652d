namespace Engine;

/// <summary>Makes a non-public field part of the component's saved state (scene files, cloning).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
