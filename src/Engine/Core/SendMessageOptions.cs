namespace Engine;

public enum SendMessageOptions
{
    /// <summary>Log an error when no behaviour has the method.</summary>
    RequireReceiver,
    DontRequireReceiver,
}
