using Engine;
using GameCommon.Res;

namespace GameWorld.Character;

/// <summary>One placeholder slot of the override player: the clip in it and the loaded asset that holds it.</summary>
public struct AnimatorOverrideStateInfo
{
    public int clipHash;
    public Asset? clipAsset;

    public void Set(int hash, Asset? asset)
    {
        clipHash = hash;
        clipAsset = asset;
    }

    public void Remove()
    {
        clipHash = 0;
        if (clipAsset == null) return;
        ResourceManager.DestroyAsset(clipAsset);
        clipAsset = null;
    }

    public readonly bool IsLoop() => clipAsset != null && ModelAnimation.ClipOf(clipAsset.asset, AnimationHash.NameOf(clipHash))?.WrapMode == WrapMode.Loop;
}

/// <summary>
/// The player of combat characters: any clip named by hash is loaded from its own bundle on demand and put
/// into one of the controller's placeholder states. Looping clips and the others each reuse their own ring of
/// slots; the clip pushed out of a slot is released. Callbacks report clip hashes, not slot states.
/// </summary>
public class AnimatorOverrideControl : AnimatorControl
{
    public const string ClipIndexFormat = "animationclips/{0}.bundle";

    [NonSerialized] public Dictionary<int, int> clipHash2StateIndex = new();
    [NonSerialized] public AnimatorOverrideStateInfo[] overrideStates = [];
    public int currentIndex;
    public int currentLoopIndex;
    [NonSerialized] public AnimatorOverrideController? overrideController;

    public override void Init()
    {
        base.Init();
        clipHash2StateIndex.Clear();
        overrideStates = new AnimatorOverrideStateInfo[AssetSetting.OVERRIDE_STATE_COUNT];
        currentIndex = AssetSetting.OVERRIDE_STATE_LOOP_COUNT;
        currentLoopIndex = 0;
    }

    public override void InitController(RuntimeAnimatorController? animatorController)
    {
        var animator = NeedAnimator();
        overrideController = new AnimatorOverrideController(animatorController!);
        animator.RuntimeAnimatorController = overrideController;
        animator.Rebind();
    }

    public bool ContainsState(int clipHash) => clipHash2StateIndex.ContainsKey(clipHash);

    public int GetStateClipHash(int clipHash) => overrideStates[SlotOf(clipHash)].clipHash;

    public Asset? GetStateClipAsset(int clipHash) => overrideStates[SlotOf(clipHash)].clipAsset;

    /// <summary>Loads the clip into the next slot of its ring; a clip already in a slot keeps it.</summary>
    public bool AddState(int clipHash)
    {
        if (clipHash2StateIndex.ContainsKey(clipHash)) return true;
        var name = AnimationHash.NameOf(clipHash);
        var asset = ResourceManager.LoadAssetSync(string.Format(ClipIndexFormat, name));
        if (asset?.asset == null)
        {
            if (asset != null) ResourceManager.DestroyAsset(asset);
            return false;
        }
        var clip = ModelAnimation.ClipOf(asset.asset, name);
        bool loop = clip != null && clip.WrapMode == WrapMode.Loop;
        int loopCount = AssetSetting.OVERRIDE_STATE_LOOP_COUNT, count = overrideStates.Length;
        if (loop ? loopCount < 1 : count <= loopCount)
        {
            ResourceManager.DestroyAsset(asset);
            throw new InvalidOperationException("[Animation] No override slot ring for " + (loop ? "looping" : "other") + " clips: " + name);
        }
        int slot = loop ? currentLoopIndex : currentIndex;
        if (clipHash2StateIndex.ContainsKey(overrideStates[slot].clipHash)) RemoveState(slot);
        overrideStates[slot].Set(clipHash, asset);
        clipHash2StateIndex[clipHash] = slot;
        overrideController![AssetSetting.GetOverrideStateName(slot)] = clip;
        NeedAnimator().Rebind();
        if (loop) currentLoopIndex = (currentLoopIndex + 1) % loopCount;
        else currentIndex = loopCount + (currentIndex - loopCount + 1) % (count - loopCount);
        return true;
    }

    public void RemoveState(int index)
    {
        clipHash2StateIndex.Remove(overrideStates[index].clipHash);
        overrideStates[index].Remove();
    }

    public void PlayByHashCodeOverride(int clipHash, float speedIn, int layer)
    {
        if (ContainsState(clipHash) || AddState(clipHash)) PlayByHashCode(AssetSetting.GetOverrideStateHash(SlotOf(clipHash)), speedIn, 0);
    }

    public void CrossFadeByHashCodeOverride(int clipHash, float blendingTime)
    {
        if (ContainsState(clipHash) || AddState(clipHash)) CrossFadeByHashCode(AssetSetting.GetOverrideStateHash(SlotOf(clipHash)), blendingTime);
    }

    public int GetRunningStateHash(int clipHash) =>
        clipHash2StateIndex.TryGetValue(clipHash, out var slot) ? AssetSetting.GetOverrideStateHash(slot) : clipHash;

    public override int GetInvokeStateHash(int stateHash)
    {
        int slot = AssetSetting.GetOverrideStateIndex(stateHash);
        return slot >= 0 && slot < overrideStates.Length ? overrideStates[slot].clipHash : stateHash;
    }

    public override bool IsPlayingByHashCode(int clipHash) => base.IsPlayingByHashCode(GetRunningStateHash(clipHash));

    public override bool IsPlayingSkill(int clipHash, float loop) => base.IsPlayingSkill(GetRunningStateHash(clipHash), loop);

    public override void OnDestroyControl()
    {
        base.OnDestroyControl();
        for (int i = 0; i < overrideStates.Length; i++)
        {
            if (clipHash2StateIndex.ContainsKey(overrideStates[i].clipHash)) RemoveState(i);
        }
    }

    private int SlotOf(int clipHash) => clipHash2StateIndex.TryGetValue(clipHash, out var slot)
        ? slot
        : throw new KeyNotFoundException("[Animation] The clip " + clipHash + " has no override slot");
}

/// <summary>An authored list of animation clips; nothing reads it at run time.</summary>
public class AnimatorMotions : Behaviour
{
    public List<AnimationClip> m_clips = [];
}

/// <summary>A marker of authored animation paths.</summary>
public class AnimationPath : Behaviour
{
}
