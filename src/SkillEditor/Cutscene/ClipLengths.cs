namespace SkillEditor;

/// <summary>The length in seconds, at speed 1, of an action's clip by its name; 0 or less when the clip is unknown.</summary>
public interface IClipLengths
{
    float GetClipLength(string clipname);

    /// <summary>Whether the clip repeats past its end; a clip that is not known is taken to.</summary>
    bool IsLooping(string clipname) => true;
}

/// <summary>Clip lengths from a table, for previews without a clip player.</summary>
public sealed class ClipLengthTable(IReadOnlyDictionary<string, float> lengths) : IClipLengths
{
    public static readonly ClipLengthTable Empty = new(new Dictionary<string, float>());

    public float GetClipLength(string clipname) => lengths.GetValueOrDefault(clipname);
}
