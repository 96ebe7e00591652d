/*
 * Fills and reads the shared static tables that describe characters: animator set-ups, override
 * slots and avatar parts. InitAnimatorInfo has to come first for an index, because without it
 * AddModelClip only logs an error and SetDefaultClip does nothing; a clip must also have been
 * added before it can be made the default. InitOverrideState fills two dictionaries that turn slot
 * numbers into state hashes and back, and the slot lookups depend on it. ClearData empties these
 * tables, after which the set-up calls are needed again.
 */
using Engine.Lua;
using Debug = Engine.Debug;

namespace GameCommon.Res;

public static partial class AssetSetting
{
    // what the scripts set here is kept for the client's life, outside their heap: as many characters as a game has,
    // each named by a bundle's path
    public const int MaxAnimatorInfos = 4096;
    public const int MaxClipsEach = 1024;
    public const int MaxOverrideStates = 1024;
    public const int MaxNameChars = 1024;

    /// <summary>
    /// Registers the animator that later clip calls extend. Each name in controllerTypeName is put
    /// into the format, so "ctrl/{0}" gives key 2 the path "ctrl/ui". Texts are checked before the
    /// entry is added, so a refused one leaves the table as it was.
    /// </summary>
    public static void InitAnimatorInfo(string index, EAnimatorMode mode, string path, string controllerPathFormat)
    {
        if (s_AnimatorInfoDict.Count >= MaxAnimatorInfos && !s_AnimatorInfoDict.ContainsKey(index))
            throw new InvalidOperationException($"[Resource] At most {MaxAnimatorInfos} animators are set up; \"{Kept(index, nameof(index))}\" is one more.");
        Kept(path, nameof(path));
        var controllers = new Dictionary<byte, string>();
        foreach (var (key, name) in controllerTypeName)
            controllers[key] = Kept(ScriptFormat.Format(null, controllerPathFormat, name), "controller path");
        // Add throws on an index that is already set up, so a second call cannot replace an
        // animator and lose its clips.
        s_AnimatorInfoDict.Add(Kept(index, nameof(index)), new AnimatorInfo { mode = mode, clips = new List<AnimClipInfo>(), controller = path, controllers = controllers });
    }

    /// <summary>
    /// Hands the text back unchanged, or throws when it is null or too long: 1024 characters pass,
    /// 1025 do not.
    /// </summary>
    private static string Kept(string text, string what)
    {
        ArgumentNullException.ThrowIfNull(text, what);
        if (text.Length > MaxNameChars)
            throw new ArgumentException($"[Resource] An animator's {what} of {text.Length} characters is refused: one has at most {MaxNameChars}.", what);
        return text;
    }

    public static void AddModelClip(string index, int clip, byte selectType)
    {
        // The out value is a copy of the struct, but its clip list is the stored one, so changes
        // to the list reach the table.
        if (!s_AnimatorInfoDict.TryGetValue(index, out var info))
        {
            Debug.LogError("[Resource] AddModelClip error: " + index);
            return;
        }
        var found = info.clips.Find(c => c.hashClip == clip);
        if (found == null)
        {
            // Tested only for a new clip: a full list still takes further selection bits for a
            // clip it already holds.
            if (info.clips.Count >= MaxClipsEach)
                throw new InvalidOperationException($"[Resource] The animator \"{index}\" has {MaxClipsEach} clips, the most one has.");
            var name = ResourceEnvironment.hashToString(clip);
            found = new AnimClipInfo { animName = name, hashClip = clip, animIndex = string.Format("animationclips/{0}.bundle", name) };
            info.clips.Add(found);
        }
        // Repeated calls gather bits: adding a clip with 2 and later with 8 leaves one entry with
        // 10.
        found.selectType |= selectType;
    }

    public static void SetDefaultClip(string index, int clip)
    {
        if (!s_AnimatorInfoDict.TryGetValue(index, out var info)) return;
        int at = info.clips.FindIndex(c => c.hashClip == clip);
        if (at < 0) return;
        var found = info.clips[at];
        found.isDefault = true;
        info.clips.RemoveAt(at);
        // The default clip goes to the front and the others keep their order: choosing C in A, B,
        // C gives C, A, B.
        info.clips.Insert(0, found);
    }

    /// <summary>Sets up the override slots: the first <paramref name="loopCount"/> take looping clips, the rest the others; both rings need a slot.</summary>
    public static void InitOverrideState(int count, int loopCount)
    {
        // Both counts are checked before anything is cleared, so a refused call keeps the earlier
        // slots. With count 10 and loopCount 4, slots 0 to 3 loop and 4 to 9 do not.
        if (loopCount < 1 || count <= loopCount)
            throw new ArgumentOutOfRangeException(nameof(count), count, "[Resource] Override slots need at least one looping and one other slot: " + count + ", " + loopCount);
        if (count > MaxOverrideStates)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"[Resource] At most {MaxOverrideStates} override slots are set up; {count} were asked for.");
        overrideIndex2StateName.Clear();
        overrideStateName2Index.Clear();
        OVERRIDE_STATE_COUNT = count;
        OVERRIDE_STATE_LOOP_COUNT = loopCount;
        for (int k = 0; k < count; k++)
        {
            int hash = ResourceEnvironment.stringToHash(ScriptFormat.Format(null, OVERRIDE_STATE_NAME_FORMAT, k));
            overrideIndex2StateName[k] = hash;
            overrideStateName2Index[hash] = k;
        }
    }

    /// <summary>
    /// Throws KeyNotFoundException for a slot that InitOverrideState did not fill.
    /// </summary>
    public static int GetOverrideStateHash(int index) => overrideIndex2StateName[index];

    public static string GetOverrideStateName(int index) => ResourceEnvironment.hashToString(overrideIndex2StateName[index]);

    /// <summary>
    /// An unknown hash gives -1, because 0 is a real slot.
    /// </summary>
    public static int GetOverrideStateIndex(int overrideStateHash) => overrideStateName2Index.TryGetValue(overrideStateHash, out var k) ? k : -1;

    /// <summary>
    /// The first registration of an avatar stays; a second one is logged and dropped. The array is
    /// stored without copying, so later changes by the caller show in the table.
    /// </summary>
    public static void SetAvatarIndex(int avatar, string[] partIndecies, EAvatarPartMode avatarMode)
    {
        if (s_AvatarParts.ContainsKey(avatar))
        {
            Debug.LogError("[Resource] Avartar index duplicate: " + avatar);
            return;
        }
        s_AvatarParts[avatar] = new AvatarPartInfo { index = avatar, paths = partIndecies, mode = avatarMode };
    }

    public static EAvatarPartMode GetAvatarPartMode(int avatar) => GetAvatarMode(avatar);

    /// <summary>
    /// An avatar that was not registered counts as Combine.
    /// </summary>
    public static EAvatarPartMode GetAvatarMode(int avatar) => s_AvatarParts.TryGetValue(avatar, out var info) ? info.mode : EAvatarPartMode.Combine;

    /// <summary>The bone an avatar part hangs on: the child of <paramref name="root"/> at the part position's path (which may be none), else the root.</summary>
    public static Engine.Transform? GetAvatarTransfomAndMode(Engine.Transform root, int avatar, out EAvatarPartMode mode, int avatarPos)
    {
        mode = GetAvatarMode(avatar);
        var path = GetAvatarPath(avatar, avatarPos);
        // Find's result is passed on untested, so callers must allow for null when a path is set.
        return path == null ? root : root.Find(path);
    }

    /// <summary>The child path of an avatar part position, or null when the avatar or position has none.</summary>
    internal static string? GetAvatarPath(int avatar, int avatarPos) =>
        s_AvatarParts.TryGetValue(avatar, out var info) && info.paths != null && avatarPos >= 0 && avatarPos < info.paths.Length && !string.IsNullOrEmpty(info.paths[avatarPos])
            ? info.paths[avatarPos]
            : null;

    public static float GetAvatarScale(int avatarType) => 1f;
}
