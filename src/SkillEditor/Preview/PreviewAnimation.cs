using Engine;

namespace SkillEditor;

/// <summary>Poses a preview model at a time of one of its clips, found by name, without playing it.</summary>
public static class PreviewAnimation
{
    /// <summary>False when the model has no clip player or no clip of that name.</summary>
    public static bool Sample(GameObject? model, string clip, float time)
    {
        if (model?.GetComponentInChildren<Engine.Animation>(true) is not { } player || string.IsNullOrEmpty(clip))
            return false;
        AnimationState? state = Find(player, clip);
        if (state is null)
            return false;
        foreach (AnimationState other in player.States)
            other.Enabled = other == state;
        state.Weight = 1f;
        state.Speed = 0f;
        state.Time = Math.Max(0f, time);
        player.Sample();
        return true;
    }

    /// <summary>Poses the model at a fraction of the clip's length.</summary>
    public static bool SampleNormalized(GameObject? model, string clip, float normalizedTime) =>
        model?.GetComponentInChildren<Engine.Animation>(true) is { } player && Find(player, clip) is { } state
        && Sample(model, state.Name, normalizedTime * state.Length);

    /// <summary>The clip of that name, or else of that name in any case: clip files and action records differ in case.</summary>
    public static AnimationState? Find(Engine.Animation player, string clip) =>
        player[clip] ?? player.States.FirstOrDefault(s => string.Equals(s.Name, clip, StringComparison.OrdinalIgnoreCase));
}

/// <summary>The clip lengths of the preview model's clip player: what the animation item lays the action's clips out with.</summary>
public sealed class ModelClipLengths(Func<GameObject?> model) : IClipLengths
{
    public float GetClipLength(string clipname)
    {
        if (model()?.GetComponentInChildren<Engine.Animation>(true) is not { } player || string.IsNullOrEmpty(clipname))
            return 0f;
        return PreviewAnimation.Find(player, clipname)?.Length ?? 0f;
    }

    public bool IsLooping(string clipname)
    {
        if (model()?.GetComponentInChildren<Engine.Animation>(true) is not { } player || PreviewAnimation.Find(player, clipname) is not { } state)
            return true;
        WrapMode mode = state.WrapMode != WrapMode.Default ? state.WrapMode : state.Clip.WrapMode;
        return mode is WrapMode.Loop or WrapMode.PingPong;
    }
}
