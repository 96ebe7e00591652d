using System.Reflection;

namespace SkillEditor;

/// <summary>The caption the editor shows for an item class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ActionItemAttribute(string caption) : Attribute
{
    public string Caption { get; } = caption;

    /// <summary>The caption of an item class, or the empty string when it has none.</summary>
    public static string GetActionName(Type type) => type.GetCustomAttribute<ActionItemAttribute>()?.Caption ?? "";
}
