using Engine;
using Engine.Timeline;
using GameCommon.Res;

namespace Game.Plot.Model;

/// <summary>Shows or hides chosen avatar parts of the bound character while its clips play.</summary>
public sealed class AvatarPartTrack : TrackAsset
{
    public AvatarPartMixerBehaviour template = new();

    public override Type? BindingType => typeof(GameObject);

    public override Playable CreateTrackMixer(PlayableGraph graph, GameObject owner, int inputCount) =>
        Playable.Create(graph, template, inputCount);
}

/// <summary>A clip only marks when the parts change.</summary>
public sealed class AvatarPartClip : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create<AvatarPartBehaviour>(graph, null);
}

[Serializable]
public sealed class AvatarPartBehaviour : PlayableBehaviour;

/// <summary>
/// Switches the listed part types on while a clip plays (<see cref="active"/>) or off while one plays. The parts
/// are collected again after each pause, and the ones the track had switched off are switched back on first,
/// so that a pause or stop never leaves a part hidden for good.
/// </summary>
[Serializable]
public sealed class AvatarPartMixerBehaviour : PlayableBehaviour
{
    /// <summary>The part types to switch, as avatar parts name their type.</summary>
    public List<int> avatarTypes = [];
    public bool active = true;
    [NonSerialized] public List<AvatarBehaviour> avatarBehaviours = [];

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (avatarBehaviours.Count == 0 && playerData is GameObject character && character != null)
        {
            foreach (var part in character.GetComponentsInChildren<AvatarBehaviour>())
            {
                if (avatarTypes.Contains(part.avatarType)) avatarBehaviours.Add(part);
            }
        }
        if (avatarBehaviours.Count == 0) return;
        bool playing = false;
        for (int i = 0; i < playable.InputCount && !playing; i++) playing = playable.GetInputWeight(i) > 0f;
        bool on = active == playing;
        foreach (var part in avatarBehaviours)
        {
            if (part != null) part.GameObject.SetActive(on);
        }
    }

    public override void OnBehaviourPause(Playable playable, FrameData info) => Release();

    public override void OnPlayableDestroy(Playable playable) => Release();

    public override PlayableBehaviour Clone()
    {
        var copy = (AvatarPartMixerBehaviour)base.Clone();
        copy.avatarTypes = [.. avatarTypes];
        copy.avatarBehaviours = [];
        return copy;
    }

    private void Release()
    {
        foreach (var part in avatarBehaviours)
        {
            if (part != null) part.GameObject.SetActive(true);
        }
        avatarBehaviours.Clear();
    }
}
