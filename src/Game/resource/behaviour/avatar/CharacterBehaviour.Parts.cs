using Engine;
using GameWorld.Character;
using Object = Engine.Object;

namespace GameCommon.Res;

public partial class CharacterBehaviour
{
    /// <summary>
    /// Starts the load of one slot: a whole character for a sub-model index, else an avatar asset. The completion
    /// always runs once, with whether the part was made; a load that comes back for a slot that changed meanwhile,
    /// or for a character that is gone, is given back and ends unmade, and a missing or empty part is logged.
    /// </summary>
    private void ChangeAvatarPart(int type, string? avatarIndex, Action<bool> completed, object?[]? parameters)
    {
        if (string.IsNullOrEmpty(avatarIndex))
        {
            completed(false);
            return;
        }
        if (ResourceManager.GetLoader(avatarIndex!)?.GetType() == typeof(SubModelLoader))
        {
            ResourceManager.LoadGameObject(avatarIndex!, loaded =>
            {
                if (!loaded)
                {
                    LogFailedPart(type, avatarIndex, "the sub-model did not load");
                    completed(false);
                    return;
                }
                if (!this || !ValidateAvatarType(type, avatarIndex))
                {
                    ResourceManager.DestroyGameObject(loaded);
                    completed(false);
                    return;
                }
                OnChangeAvatarPart(type, (CharacterBehaviour)loaded!);
                completed(true);
            }, parameters);
            return;
        }
        // a failed load answers with nothing, so its hold is given back through the handle the request returned
        // (it may answer before returning); a later request of the index then loads it afresh
        Asset? handle = null;
        bool failedEarly = false;
        handle = ResourceManager.LoadAsset(avatarIndex!, asset =>
        {
            if (asset == null || ModelAnimation.TemplateOf(asset.asset) == null)
            {
                // a load that failed with its cause has logged it: the part's failure is told to the player only
                if (asset != null || string.IsNullOrEmpty(handle?.error))
                    LogFailedPart(type, avatarIndex, asset == null ? "the bundle did not load: no error given" : "the bundle holds no object template");
                ResourceManager.DeliverOnceGoingOn(() => Game.Notices.Show(ResourceManager.NotLoadedNotice(avatarIndex!)));
                if (asset != null) ResourceManager.DestroyAsset(asset);
                else if (handle != null) ResourceManager.DestroyAsset(handle);
                else failedEarly = true;
                completed(false);
                return;
            }
            if (!this || !ValidateAvatarType(type, avatarIndex))
            {
                ResourceManager.DestroyAsset(asset);
                completed(false);
                return;
            }
            OnChangeAvatarPart(type, asset);
            completed(true);
            // every piece of the part holds its own reference
            AssetManager.DestroyAsset(asset);
        }, ELoadPriority.Normal);
        if (failedEarly && handle != null) ResourceManager.DestroyAsset(handle);
    }

    private void LogFailedPart(int type, string? avatarIndex, string reason) =>
        Debug.LogError(string.Format("[Resource] Avatar part of slot {0} failed: {1} ({2}), character {3}", type, avatarIndex, reason, index));

    /// <summary>
    /// A slot whose part was not made goes back to the part still shown (or to empty), so that asking for the same
    /// index again loads it instead of being taken for a slot that already holds it.
    /// </summary>
    private void ForgetFailedSlot(int type, string? avatarIndex, string? previous)
    {
        if (!this || !ValidateAvatarType(type, avatarIndex)) return;
        if (previous != null && m_Parts?.GetAvatars(type) != null) avatarInfo!.avatars[type] = previous;
        else avatarInfo!.avatars.Remove(type);
    }

    private bool ValidateAvatarType(int type, string? avatarIndex) =>
        avatarInfo != null && avatarInfo.avatars.TryGetValue(type, out var held) && held == avatarIndex;

    private void OnChangeAvatarPart(int type, Asset asset)
    {
        var instance = Object.Instantiate(ModelAnimation.TemplateOf(asset.asset)!, Transform, false);
        if (!instance) return;
        var mode = ResourceTool.SetAvatarPart(this, type, instance);
        DestroyAvatarPart(type);
        var renderers = instance.GetComponentsInChildren<Renderer>(false);
        m_Parts!.AddPart(type, instance, 0, renderers.Length);
        foreach (var renderer in renderers)
        {
            var rendererObject = renderer.GameObject;
            if (mode == EAvatarPartMode.Combine) rendererObject.Transform.SetParent(Transform, false);
            var avatar = Create<AvatarBehaviour>(index, rendererObject, null);
            avatar.assetRef?.RetainAsset(asset);
            avatar.InitAvatarPart(this, type, renderer, mode == EAvatarPartMode.Combine ? rendererObject : instance);
            m_Parts.AddAvatar(avatar, type);
        }
        if (mode == EAvatarPartMode.Combine)
        {
            // the moved skinned meshes bind to this character's skeleton
            if (m_AnimationControl) m_AnimationControl!.Rebind();
            Object.Destroy(instance);
        }
        if (type == HeadType) SetFaceController();
    }

    private void OnChangeAvatarPart(int type, CharacterBehaviour subModel)
    {
        if (!subModel) return;
        DestroyAvatarPart(type);
        ResourceTool.SetAvatarPart(this, type, subModel.GameObject);
        AddSubModelPart(type, subModel);
        if (m_AnimationControl && subModel.m_AnimationControl) subModel.m_AnimationControl!.BindParent(m_AnimationControl!);
        if (type == HeadType) SetFaceController();
    }

    private void AddSubModelPart(int type, CharacterBehaviour? subModel)
    {
        if (!subModel) return;
        DestroyAvatarPart(type);
        subModel!.InitAvatarPart(this, type, null, subModel!.GameObject);
        m_Parts!.AddPart(type, GameObject, 0, 1);
        m_Parts.AddAvatar(subModel!, type);
    }

    private void DestroyAvatarPart(int type)
    {
        if (!this || m_Parts == null) return;
        var avatars = m_Parts.GetAvatars(type);
        if (avatars == null) return;
        foreach (var avatar in avatars)
        {
            var root = avatar.rootGo;
            if (root) Object.Destroy(root!);
            avatar.rootGo = null;
        }
        m_Parts.Remove(type);
    }

    private void OnAvatarPartChange(int type, string? avatarIndex)
    {
        m_Parts?.TriggerPartChange(type, avatarIndex);
        avatarInfo?.OnAvatarPartChange(this, type, avatarIndex);
    }

    private void SetFaceController()
    {
        var avatars = m_Parts?.GetAvatars(HeadType);
        if (avatars == null) return;
        foreach (var avatar in avatars)
        {
            var go = avatar.gameObject;
            if (go.GetComponent<SkinnedMeshRenderer>() == null) continue;
            m_FaceController = go.GetComponent<FaceController>() ?? go.AddComponent<FaceController>();
        }
    }
}
