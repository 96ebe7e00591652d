namespace Engine.Scenes;

/// <summary>A scene or template file that cannot be read: bad JSON, an unknown component or field, a broken reference.</summary>
public sealed class SceneFormatException(string message, Exception? inner = null) : Exception(message, inner);
