using System.Collections;
using Debug = Engine.Debug;

namespace GameCommon.Res;

/// <summary>
/// The load unit of one loaded object, shared per index and counted. It carries the completion callbacks of
/// its callers; each callback is called once, with the asset on success and with nothing on failure.
/// </summary>
public abstract class Asset : ReferencedObject, IAssetTask
{
    public object? asset;
    public object[]? assets;
    public Action<Asset?>? onFinish;
    public LoadConfig config;
    private bool m_IsAsync;
    private byte m_Priority = (byte)ELoadPriority.Normal;
    private bool m_FailureLogged;

    public virtual bool isAsync
    {
        get => m_IsAsync;
        set => m_IsAsync = value;
    }

    public virtual byte priority
    {
        get => m_Priority;
        set => m_Priority = value;
    }

    public abstract void Run();

    public abstract IEnumerator RunAsync();

    public virtual bool CanRemove() => refCount < 1;

    /// <summary>What lies behind a failed load beyond its error text, such as the engine's word on its bundle.</summary>
    protected virtual string? FailureCause => null;

    public virtual void UnloadDependency()
    {
    }

    public virtual void OnDependencyFinish(IAssetTask dependency) => AssetManager.AddToAssetTask(this);

    /// <summary>
    /// Ends the load and reports it. The callbacks are detached before they run, so that each caller hears of
    /// one load once, even when a later request loads a failed asset again.
    /// </summary>
    public void OnFinish(bool result)
    {
        isFinish = true;
        if (!result && string.IsNullOrEmpty(error)) error = "[Asset] Load Asset error!";
        // once per failed load, whichever callers wait for it; a cause logged where it arose is not logged again.
        // A warning: the caller hears of it with nothing and decides whether it is an error (a probe for an
        // optional asset is not)
        if (!result && !m_FailureLogged)
            RepeatedLoadFailures.Warn("[Resource] Load asset failed: " + index, ": " + error!.TrimEnd() + (FailureCause is { } cause ? " (" + cause + ")" : string.Empty));
        m_FailureLogged = false;
        AssetManager.LoadAssetFinish(this);
        var callbacks = onFinish;
        onFinish = null;
        InvokeCallback(callbacks, result);
    }

    /// <summary>
    /// Calls each callback of the chain with this asset, or with nothing when <paramref name="result"/> is false.
    /// A callback that throws is logged and does not keep the later ones from being called.
    /// </summary>
    public virtual void InvokeCallback(Action<Asset?>? action, bool result)
    {
        if (action == null) return;
        foreach (Action<Asset?> callback in action.GetInvocationList())
        {
            try
            {
                callback(result ? this : null);
            }
            catch (Exception e)
            {
                Debug.LogError(e.ToString());
            }
        }
    }

    /// <summary>Hands a loaded object to the engine's single-asset unload when forced (object templates are left to the engine's sweep), then resets.</summary>
    public override void Unload(bool force)
    {
        if (asset != null && force && !LoadedObjects.IsTemplate(asset)) Engine.Resources.UnloadAsset(asset);
        Reset();
    }

    /// <param name="logged">The cause was logged already, with its stack or by the bundle that failed.</param>
    internal void Fail(string text, bool logged = false)
    {
        m_FailureLogged = logged;
        AppendError(text);
        asset = null;
        assets = null;
        OnFinish(false);
    }

    public override string ToString() =>
        string.IsNullOrEmpty(index)
            ? string.Format("[Index:null, Asset:{0}]", asset?.ToString() ?? "null")
            : string.Format("[Index:{0}, Asset:{1}]", index, asset?.ToString() ?? "null");
}
