namespace Engine.Timeline;

/// <summary>
/// Where a graph's result goes: the object bound to it (<see cref="Target"/>), fed by one input port of a
/// source playable. <see cref="SourceObject"/> is what made the output (a track).
/// </summary>
public sealed class PlayableOutput
{
    internal PlayableOutput(string name, Playable source, int sourcePort, object? sourceObject, object? target)
    {
        Name = name;
        SourcePlayable = source;
        SourcePort = sourcePort;
        SourceObject = sourceObject;
        Target = target;
    }

    public string Name { get; }

    public Playable SourcePlayable { get; }

    /// <summary>The input of <see cref="SourcePlayable"/> whose tree this output evaluates; -1 for the source itself.</summary>
    public int SourcePort { get; }

    public object? SourceObject { get; }

    /// <summary>The bound object handed to <see cref="PlayableBehaviour.ProcessFrame"/>.</summary>
    public object? Target { get; set; }
}
