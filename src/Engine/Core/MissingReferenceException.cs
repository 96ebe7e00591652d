namespace Engine;

/// <summary>Thrown when a destroyed engine object is used.</summary>
public sealed class MissingReferenceException(string message) : InvalidOperationException(message);
