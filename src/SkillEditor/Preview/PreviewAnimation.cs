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
        AnimationState? state = player[clip] ?? player.States.FirstOrDefault(s => string.Equals(s.Name, clip, StringComparison.OrdinalIgnoreCase));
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
}
