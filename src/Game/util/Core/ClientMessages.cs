namespace Game;

/// <summary>
/// The way to the client's message bus for the helpers that post events to the scripts. The client
/// connects its bus at start-up; until then posts are dropped, as the bus itself drops them before
/// the scripts are ready.
/// </summary>
internal static class ClientMessages
{
    public static Action<string>? Sink { get; set; }

    public static void Post(string message) => Sink?.Invoke(message);
}
