using Engine;
using Object = Engine.Object;

namespace GameCommon.Res;

/// <summary>The detail levels an effect part can carry.</summary>
public enum EffectLevel
{
    Level1 = 0,
    Level2 = 1,
    Level3 = 2,
}

/// <summary>
/// The tag vocabulary of effect detail levels (a part's engine tag names its level and whether it is a main part),
/// and two small utilities over the particle systems of an effect.
/// </summary>
public class EffectUtil
{
    public const string SFX_LEVEL2 = "sfx_level2";
    public const string SFX_LEVEL3 = "sfx_level3";
    public const string SFX_MAIN1 = "sfx_main1";
    public const string SFX_MAIN2 = "sfx_main2";
    public const string SFX_MAIN3 = "sfx_main3";

    // filled in the order the lookups by object rely on: the first tag of this order the object carries wins
    private static readonly string[] s_Order = [SFX_LEVEL2, SFX_LEVEL3, SFX_MAIN1, SFX_MAIN2, SFX_MAIN3];

    public static readonly IReadOnlyDictionary<string, bool> tag2ismain = new Dictionary<string, bool>
    {
        [SFX_LEVEL2] = false,
        [SFX_LEVEL3] = false,
        [SFX_MAIN1] = true,
        [SFX_MAIN2] = true,
        [SFX_MAIN3] = true,
    };

    public static readonly IReadOnlyDictionary<string, int> tag2level = new Dictionary<string, int>
    {
        [SFX_LEVEL2] = 1,
        [SFX_LEVEL3] = 2,
        [SFX_MAIN1] = 0,
        [SFX_MAIN2] = 1,
        [SFX_MAIN3] = 2,
    };

    public static readonly IReadOnlyDictionary<int, string> level2tag = new Dictionary<int, string>
    {
        [1] = SFX_LEVEL2,
        [2] = SFX_LEVEL3,
    };

    public static bool tag2IsMain(GameObject? obj) => FirstTag(obj) is { } tag && tag2ismain[tag];

    public static bool tag2IsMain(string? tag) => tag != null && tag2ismain.TryGetValue(tag, out var main) && main;

    public static int tag2EffectLevel(GameObject? obj) => FirstTag(obj) is { } tag ? tag2level[tag] : 0;

    public static int tag2EffectLevel(string? tag) => tag != null && tag2level.TryGetValue(tag, out var level) ? level : 0;

    public static string? effectLevel2Tag(int level) => level2tag.TryGetValue(level, out var tag) ? tag : null;

    /// <summary>Switches the emission of every particle system below the object, inactive ones included.</summary>
    public static void EnableEmission(GameObject? obj, bool enable)
    {
        if (!Object.IsAlive(obj)) return;
        foreach (var system in obj!.GetComponentsInChildren<ParticleSystem>(true)) system.Emission.Enabled = enable;
    }

    /// <summary>The longest start delay plus duration over the particle systems below the object, 0 without any.</summary>
    public static float GetEffectLength(GameObject? obj)
    {
        if (!Object.IsAlive(obj)) return 0f;
        var length = 0f;
        foreach (var system in obj!.GetComponentsInChildren<ParticleSystem>(true))
        {
            length = Math.Max(length, system.Main.StartDelay.Constant + system.Main.Duration);
        }
        return length;
    }

    private static string? FirstTag(GameObject? obj)
    {
        if (!Object.IsAlive(obj)) return null;
        foreach (var tag in s_Order)
        {
            if (obj!.CompareTag(tag)) return tag;
        }
        return null;
    }
}
