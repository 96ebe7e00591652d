using Engine;

namespace SkillEditor;

/// <summary>
/// The clip lengths of a model's own asset, read as the preview's clip player holds them (each clip under its own
/// name, found in any case), for checks that open actions without a preview model.
/// </summary>
public sealed class ModelAssetClipLengths(IReadOnlyList<AnimationClip> clips) : IClipLengths
{
    /// <summary>The clips of the model's mesh asset beside its prefab; none for a model without one.</summary>
    public static ModelAssetClipLengths Of(ActionHost host) => new(EditorAssets.LoadModel(host.CharacterPrefab)?.Clips ?? []);

    public float GetClipLength(string clipname) => Find(clipname)?.Length ?? 0f;

    public bool IsLooping(string clipname) => Find(clipname) is not { } clip || clip.WrapMode is WrapMode.Loop or WrapMode.PingPong;

    private AnimationClip? Find(string clipname)
    {
        if (string.IsNullOrEmpty(clipname))
            return null;
        AnimationClip? caseless = null;
        foreach (AnimationClip clip in clips)
        {
            if (clip.Name == clipname)
                return clip;
            if (caseless is null && string.Equals(clip.Name, clipname, StringComparison.OrdinalIgnoreCase))
                caseless = clip;
        }
        return caseless;
    }
}
