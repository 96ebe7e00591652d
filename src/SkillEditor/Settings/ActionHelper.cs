using Engine;

namespace SkillEditor;

public static class ActionHelper
{
    /// <summary>Editor chatter, written only while <see cref="ActionSettings.EnableLog"/> is set.</summary>
    public static void Log(string message)
    {
        if (ActionSettings.EnableLog)
            Debug.Log(message);
    }
}
