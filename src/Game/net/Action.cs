namespace Aio;

/// <summary>A unit of work queued by the socket threads for the main thread.</summary>
public delegate void Action();
