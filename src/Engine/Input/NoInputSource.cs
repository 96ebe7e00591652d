namespace Engine;

/// <summary>A source with nothing pressed: the input of a run without devices until a source is attached.</summary>
public sealed class NoInputSource : IInputSource
{
    public static NoInputSource Instance { get; } = new();

    private NoInputSource()
    {
    }

    public void Poll(long frame, InputSnapshot snapshot)
    {
    }
}
