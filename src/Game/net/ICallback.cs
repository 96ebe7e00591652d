namespace Aio;

/// <summary>Events of a link, in the order the link can raise them.</summary>
public interface ICallback
{
    void OnConnected();

    void OnAbort();

    void OnDisconnect();
}
