namespace Game;

/// <summary>The one test for "none" that also treats a destroyed scene object as none.</summary>
internal static class SceneObjects
{
    public static bool IsNone(object? value) => value is null || (value is Engine.Object engineObject && !Engine.Object.IsAlive(engineObject));
}
