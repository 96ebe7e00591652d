namespace Engine.Web;

/// <summary>How a transfer ended, handed from the worker to the main thread in one piece.</summary>
internal sealed record TransferOutcome(
    WebRequestResult Result,
    long ResponseCode,
    string? Error,
    IReadOnlyDictionary<string, string> ResponseHeaders)
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
}
