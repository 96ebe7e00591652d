using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// One instance of a service per frame loop, made on first use and gone with its loop, so a fresh loop
/// (a restart, a test) starts with fresh tweens, cameras and directors.
/// </summary>
internal static class LoopLocal<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<EngineLoop, T> Instances = new();

    public static T Current => Of(EngineLoop.Current);

    public static T Of(EngineLoop loop) => Instances.GetValue(loop, static _ => new T());
}
