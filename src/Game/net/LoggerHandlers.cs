namespace Aio;

/// <summary>Receives a remote-log line that could not be sent even on its retry.</summary>
public delegate void LoggerExceptionHandler(string msg, Exception e);

/// <summary>Receives a remote-log line refused because the send queue was full.</summary>
public delegate void UdpQueueOverflowHandler(long rolename, string msg);
