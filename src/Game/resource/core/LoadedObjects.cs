namespace GameCommon.Res;

/// <summary>What the asset core needs to know about the engine objects it loads.</summary>
internal static class LoadedObjects
{
    /// <summary>Object templates (scene-object roots) are shared by their copies, so only the engine's sweep unloads them.</summary>
    public static bool IsTemplate(object obj) => obj is Engine.GameObject;
}
