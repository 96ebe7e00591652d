using System.Collections;
using Debug = Engine.Debug;

namespace GameCommon.Res;

public interface IResourceObject
{
    void Load(bool async);

    void Unload(bool force);
}

/// <summary>A load unit as the task queues see it.</summary>
public interface IAssetTask
{
    string? error { get; set; }

    bool isFinish { get; set; }

    bool isAsync { get; set; }

    byte priority { get; set; }

    void Run();

    IEnumerator RunAsync();

    void OnDependencyFinish(IAssetTask dependency);
}

/// <summary>
/// The shared part of assets and bundles: index, holder count, error text and finished flag. A unit is an
/// enumerator that reports more to come until it has finished, so a routine can wait on it by yielding it.
/// </summary>
public abstract class ReferencedObject : IResourceObject, IEnumerator
{
    public string? index;
    public int refCount;
    public float time;
    private string? m_Error;
    private bool m_IsFinish;

    public virtual string? error
    {
        get => m_Error;
        set => m_Error = value;
    }

    public virtual bool isFinish
    {
        get => m_IsFinish;
        set => m_IsFinish = value;
    }

    object? IEnumerator.Current => null;

    public void Retain() => refCount++;

    /// <summary>Gives back one hold; a count that falls below zero is kept and warned about with who released it, so the fault shows.</summary>
    public void Release()
    {
        refCount--;
        if (refCount < 0) Debug.LogWarning("[Resource] Asset refCount less than or equals zero:" + index + ", released by " + Releaser());
    }

    // the first callers past the units, their manager and the engine's call-outs: the code that gave back a hold it no longer had
    private static string Releaser()
    {
        var frames = new System.Diagnostics.StackTrace(2, false).GetFrames()
            .Select(f => f.GetMethod()?.DeclaringType is { } type ? (Type: type, Method: f.GetMethod()!.Name) : default)
            .Where(f => f.Type != null && !typeof(ReferencedObject).IsAssignableFrom(f.Type) && f.Type != typeof(AssetManager)
                        && f.Type.Namespace?.StartsWith("Engine", StringComparison.Ordinal) != true && !f.Type.Name.StartsWith('<'))
            .Take(3)
            .Select(f => f.Type.Name + "." + f.Method);
        var text = string.Join(" < ", frames);
        return text.Length == 0 ? "the asset manager" : text;
    }

    /// <summary>Forgets index, error, count and finished flag; the cache time left is kept.</summary>
    public virtual void Reset()
    {
        index = null;
        m_Error = null;
        refCount = 0;
        m_IsFinish = false;
    }

    public virtual void Load(bool async)
    {
    }

    public virtual void Unload(bool force)
    {
    }

    bool IEnumerator.MoveNext() => !isFinish;

    void IEnumerator.Reset()
    {
    }

    internal void AppendError(string text) => m_Error += text;
}
