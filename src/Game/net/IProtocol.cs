namespace Aio;

/// <summary>A server message: its type number, what it does once received on the main thread, and its marshalling.</summary>
public interface IProtocol : IMarshal
{
    int ProtocolType { get; }

    /// <summary>Runs on the main thread; <paramref name="link"/> is null when the session calls it.</summary>
    void Process(Link? link);
}
