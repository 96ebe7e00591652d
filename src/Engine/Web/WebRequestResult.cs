namespace Engine.Web;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No usable response: the connection failed, broke off, or the body arrived cut short.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 and above; for files, 404 when missing).</summary>
    ProtocolError,
    /// <summary>The response arrived but its handler could not take it (refused data, undecodable picture).</summary>
    DataProcessingError,
    TimedOut,
    Aborted,
}
