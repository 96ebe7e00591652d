namespace Engine.Video;

/// <summary>A video that cannot be opened or decoded; the message is meant for the error event.</summary>
public sealed class VideoException(string message, Exception? inner = null) : Exception(message, inner);
