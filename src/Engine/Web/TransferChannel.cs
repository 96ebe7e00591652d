namespace Engine.Web;

/// <summary>What a download handler may do towards the request while it is fed on the worker thread.</summary>
internal sealed class TransferChannel(MainThreadDispatcher dispatcher, Action refuse)
{
    /// <summary>Runs an action on the main thread, in order with the request's completion.</summary>
    public void Post(Action action) => dispatcher.Post(action);

    /// <summary>Ends the transfer because the handler will not take more data.</summary>
    public void Refuse() => refuse();
}
