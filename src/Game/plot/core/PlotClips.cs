using Engine;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>Reads a mixer's inputs as clips of its own kind.</summary>
internal static class PlotClips
{
    /// <summary>The behaviour of input <paramref name="port"/>, or none, with an error line, when a clip of another kind sits there.</summary>
    public static T? Of<T>(Playable mixer, int port) where T : PlayableBehaviour
    {
        var input = mixer.GetInput(port);
        if (input?.Behaviour is T behaviour) return behaviour;
        Debug.LogError($"Input {port} of a {typeof(T).Name} mixer is a clip of another kind ({input?.Behaviour?.GetType().Name ?? "none"}); it is skipped.");
        return null;
    }
}
