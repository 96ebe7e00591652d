using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Runs the clip players of a frame loop in its animation phase, after Update and before the constraints that
/// read the pose. Players join while they are enabled on an active object.
/// </summary>
public static class AnimationSystem
{
    /// <summary>Hook order of the clip players in the animation phase.</summary>
    public const int ClipPlayerOrder = 0;

    private static readonly ConditionalWeakTable<EngineLoop, Players> ByLoop = new();

    private sealed class Players
    {
        public readonly List<Animation> Live = [];
        public Animation[] Snapshot = [];
        public bool Attached;
    }

    public static void Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var players = ByLoop.GetOrCreateValue(loop);
        if (players.Attached) return;
        players.Attached = true;
        loop.Animation.Add(() => Evaluate(loop), ClipPlayerOrder);
    }

    /// <summary>Advances and applies every live clip player of the loop by the frame's scaled time.</summary>
    public static void Evaluate(EngineLoop loop)
    {
        if (!ByLoop.TryGetValue(loop, out var players)) return;
        if (players.Snapshot.Length != players.Live.Count) players.Snapshot = new Animation[players.Live.Count];
        players.Live.CopyTo(players.Snapshot);
        var delta = Time.DeltaTime;
        foreach (var player in players.Snapshot)
        {
            if (!player.IsActiveAndEnabled) continue;
            try
            {
                player.Step(delta);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }

    internal static void Join(Animation player) => ByLoop.GetOrCreateValue(player.GameObject.Loop).Live.Add(player);

    internal static void Leave(Animation player)
    {
        if (ByLoop.TryGetValue(player.GameObject.Loop, out var players)) players.Live.Remove(player);
    }
}
