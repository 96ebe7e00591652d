/*
 * Keeps a character's slot table, avatarInfo.avatars (part type to index), in step with the built
 * pieces in m_Parts. InitAvatar comes first: it sets avatarInfo, and members that go through
 * NeedInfo throw without it. ChangeAvatar records the wanted index, starts the load, and on
 * success delivers the callback and then the notice that reaches the script function.
 * ChangeLocation, ShowAvatar and the getters work on the built pieces, so they find nothing for a
 * slot still loading. OnDestroyed gives the pooled containers back and nulls their fields, after
 * which queries on parts answer with null.
 */
using Engine;
using Engine.Lua;
using GameWorld.Character;
using Object = Engine.Object;

namespace GameCommon.Res;

/// <summary>
/// The root of a loaded character: its animator, animation player, face controller, colliders and avatar, the
/// parts that make up what is seen. Slots are written before their loads start, so a load that comes back for a
/// slot that changed meanwhile is given back.
/// </summary>
public partial class CharacterBehaviour : ResourceBehaviour, IAvatarBehaviour
{
    public const int HeadType = 2;

    [NonSerialized] public Animator? m_Animator;
    [NonSerialized] public AnimationControl? m_AnimationControl;
    [NonSerialized] public FaceController? m_FaceController;
    /// <summary>
    /// Taken from a shared pool and put back by OnDestroyed, so it is null from then on; members
    /// that may run later test for that.
    /// </summary>
    [NonSerialized] private PartCollection? m_Parts = ClassPool<PartCollection>.Get();
    [NonSerialized] private CharacterBehaviour? m_CharacterBehaviour;
    [NonSerialized] private int m_AvatarType;
    [NonSerialized] private GameObject? m_RootGo;
    [NonSerialized] private List<Collider>? m_Colliders = ClassPool<List<Collider>>.Get();
    [NonSerialized] public AvatarInfo? avatarInfo;
    public EAnimSelect animSelectType;
    [NonSerialized] public ScriptFunction? onDestroy;
    [NonSerialized] private ScriptFunction? m_OnAvatarChange;

    public Animator? animator
    {
        get
        {
            // Looks the component up again whenever the cached reference tests false, so an object
            // without an animator is searched at each read.
            if (!m_Animator) m_Animator = GameObject.GetComponent<Animator>();
            return m_Animator;
        }
    }

    public AnimationControl? animationControl => m_AnimationControl;

    public List<Collider> colliders => m_Colliders ??= ClassPool<List<Collider>>.Get();

    public Collider? mainCollider => colliders.Count > 0 ? colliders[0] : null;

    public bool lightSetting => avatarInfo is { lightSetting: true };

    public bool isUIModel => animSelectType == EAnimSelect.UI;

    public AnimatorControl? animatorControl
    {
        // Reads null when the player is of another kind. This setter and that of mecanimControl
        // write the same field, so assigning one replaces the other.
        get => m_AnimationControl as AnimatorControl;
        set => m_AnimationControl = value;
    }

    public MecanimControl? mecanimControl
    {
        get => m_AnimationControl as MecanimControl;
        set => m_AnimationControl = value;
    }

    public FaceController? faceController => m_FaceController;

    public PartCollection? parts => m_Parts;

    public CharacterBehaviour? characterBehaviour { get => m_CharacterBehaviour; set => m_CharacterBehaviour = value; }

    /// <summary>
    /// A whole character has no single renderer to name: the interface's property reads null and
    /// ignores writes.
    /// </summary>
    public Renderer? avatarRenderer { get => null; set { } }

    public int avatarType { get => m_AvatarType; set => m_AvatarType = value; }

    public GameObject? rootGo { get => m_RootGo; set => m_RootGo = value; }

    GameObject IAvatarBehaviour.gameObject => GameObject;

    Transform IAvatarBehaviour.transform => Transform;

    /// <summary>The script function becomes the one listener of slot changes; the previous function is released.</summary>
    public void RegistOnAvatarChange(ScriptFunction? function)
    {
        ScriptHandle.Set(ref m_OnAvatarChange, function);
        // The listener reads m_OnAvatarChange when a notice arrives, not now. Registering null
        // therefore leaves it installed but silent, since CallAvatarChange returns when no
        // function is set.
        m_Parts?.SetOnPartChange((type, index) => CallAvatarChange(type, index));
    }

    public void RegistOnDestory(ScriptFunction? function) => ScriptHandle.Set(ref onDestroy, function);

    /// <summary>Sets up the model's own renderers as its self part and loads every slot of <paramref name="info"/>.</summary>
    public void InitAvatar(AvatarInfo? info, Action<CharacterBehaviour>? callback)
    {
        if (info == null) throw new ArgumentNullException(nameof(info), "[Resource] InitAvatar needs the avatar information of " + index);
        int self = AssetSetting.AVATARTYPE_SELFMODEL;
        var renderers = GameObject.GetComponentsInChildren<Renderer>(true);
        // The self part must exist before the loop, because AddAvatar throws for a type without a
        // part. The renderer count only presizes the list.
        m_Parts!.AddPart(self, GameObject, 0, renderers.Length);
        foreach (var renderer in renderers)
        {
            var avatar = renderer.GameObject.SetDefaultComponent<AvatarBehaviour>()!;
            avatar.InitAvatarPart(this, self, renderer, renderer.GameObject);
            m_Parts.AddAvatar(avatar, self);
        }
        // Set before a load starts or the callback runs, since both may end up in members that
        // need it.
        avatarInfo = info;
        int count = info.avatars.Count;
        if (count < 1)
        {
            callback?.Invoke(this);
        }
        else
        {
            // every slot counts once it has ended, made or not: one bad part must not keep the whole character back
            int done = 0;
            void Counted()
            {
                if (++done == count) callback?.Invoke(this);
            }
            // a copy: completions that run during the loop may change the slots
            foreach (var (type, index) in new Dictionary<int, string?>(info.avatars))
            {
                // A slot removed by an earlier completion is not loaded but still counts, because
                // count was fixed before the loop. With 3 slots, if the first completion removes
                // the third, done goes 1, 2 and then 3 here, and the callback runs.
                if (!info.avatars.ContainsKey(type))
                {
                    Counted();
                    continue;
                }
                ChangeAvatarPart(type, index, made =>
                {
                    // There is no earlier index to pass at start-up, unlike in ChangeAvatar.
                    if (!made) ForgetFailedSlot(type, index, null);
                    Counted();
                }, []);
            }
        }
        // Runs once the loads have been started, not once they have ended; a callback invoked
        // above has already run by now.
        SetFaceController();
    }

    /// <summary>
    /// An empty index clears the slot, an index already held is answered at once, and another one
    /// is loaded. The callback runs only for the last two, and for a load only when it succeeds. If
    /// slot 5 holds "a" and "b" is asked for, the slot reads "b" immediately, while "a" is kept for
    /// the failure path.
    /// </summary>
    public void ChangeAvatar(int type, string? avatarIndex, Action<CharacterBehaviour>? callback, object?[]? parameters)
    {
        var info = NeedInfo();
        if (string.IsNullOrEmpty(avatarIndex))
        {
            DestroyAvatar(type);
            return;
        }
        // The slot records what was asked for, so a match also covers an index whose load is still
        // under way.
        if (info.avatars.TryGetValue(type, out var held) && string.Equals(held, avatarIndex, StringComparison.Ordinal))
        {
            callback?.Invoke(this);
            OnAvatarPartChange(type, avatarIndex);
            return;
        }
        // Must be read before the next line overwrites the slot; null when the slot was empty.
        info.avatars.TryGetValue(type, out var previous);
        info.avatars[type] = avatarIndex;
        ChangeAvatarPart(type, avatarIndex, made =>
        {
            if (!made)
            {
                ForgetFailedSlot(type, avatarIndex, previous);
                return;
            }
            // the scripts hear of the part as of any other load, not while the start-up is stopped: the callback,
            // then the slot-change notice
            ResourceManager.DeliverOnceGoingOn(() =>
            {
                // Delivery can come later than the load's end, and the character may have been
                // destroyed in between; then neither callback nor notice runs.
                if (!this) return;
                callback?.Invoke(this);
                OnAvatarPartChange(type, avatarIndex);
            });
        }, parameters);
    }

    public void DestroyAvatar(int type)
    {
        // Fetched first so that a character without information throws before its part is touched.
        var info = NeedInfo();
        DestroyAvatarPart(type);
        info.avatars.Remove(type);
    }

    /// <summary>Makes an existing character a part, without placing, binding, slot entry or notice.</summary>
    public void SetSubModelBehaviour(int type, CharacterBehaviour? subModel) => AddSubModelPart(type, subModel);

    public CharacterBehaviour? GetSubModel(int type)
    {
        var avatars = m_Parts?.GetAvatars(type);
        // Only the first piece is looked at; a single-renderer piece fails the cast and gives
        // null.
        return avatars is { Count: > 0 } ? avatars[0] as CharacterBehaviour : null;
    }

    public List<IAvatarBehaviour>? GetAvatarBehaviours(int type) => m_Parts?.GetAvatars(type);

    /// <summary>
    /// Asks the slot table, not the built parts, so it is true as soon as ChangeAvatar has written
    /// the slot.
    /// </summary>
    public bool HasAvatar(int type) => avatarInfo != null && avatarInfo.avatars.ContainsKey(type);

    /// <summary>
    /// True means the part is not of Combine mode. False covers an absent part, an unchanged
    /// location without forceChangePos, and also a Combine part whose pieces were moved one by one.
    /// </summary>
    public bool ChangeLocation(int type, int location, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, bool forceChangePos)
    {
        if (!this || m_Parts == null) return false;
        var part = m_Parts.ChangeLocation(type, location, forceChangePos);
        if (part == null) return false;
        var bone = AssetSetting.GetAvatarTransfomAndMode(Transform, type, out var mode, location);
        if (mode != EAvatarPartMode.Combine)
        {
            var root = part.Value.root;
            // a sub-model part records this character as its root; the sub-models are what hang on the bone
            if (root == GameObject)
            {
                foreach (var avatar in part.Value.avatars)
                {
                    // Pieces whose root is this character are passed over: placing them would hang
                    // the character on its own bone.
                    if (avatar.rootGo && avatar.rootGo != GameObject) Place(avatar.rootGo!.Transform, bone, position, rotation);
                }
            }
            else if (root) Place(root!.Transform, bone, position, rotation);
            return true;
        }
        foreach (var avatar in part.Value.avatars) Place(avatar.transform, bone, position, rotation);
        return false;
    }

    public void ShowAvatar(int type, bool bShow)
    {
        var avatars = m_Parts?.GetAvatars(type);
        if (avatars == null) return;
        foreach (var avatar in avatars)
        {
            // Switches the piece's root object, so whatever lies under that root is shown or
            // hidden with it.
            if (avatar.rootGo) avatar.rootGo!.SetActive(bShow);
        }
    }

    public GameObject? GetAvatarPartsRootGO(int type)
    {
        var avatars = m_Parts?.GetAvatars(type);
        return avatars is { Count: > 0 } ? avatars[0].rootGo : null;
    }

    public void OnCharacterLoaded() => avatarInfo?.OnCharacterLoaded(this);

    public void OnFaceMaterialChanged() => NeedInfo().ApplyColorInfo(this, HeadType);

    public void SetInflate(float value, bool immediately)
    {
        var info = NeedInfo();
        info.SetInflate(value, immediately);
        // Applied here as well because Update does nothing unless bChangingInflate is true; a
        // value set at once would otherwise not reach the model.
        info.ApplyInflate(this);
    }

    /// <summary>Copies the template; the copy's player starts as a copy of the template's.</summary>
    public override ResourceBehaviour Instantiate(GameObject? parent)
    {
        var copy = (CharacterBehaviour)base.Instantiate(parent);
        var copyControl = copy.GameObject.GetComponent<AnimationControl>();
        // a template whose player is gone takes the first copy's as the one the later copies start from
        if (!m_AnimationControl) m_AnimationControl = copyControl;
        // Without a player the copy is returned as the base made it, and its animator is looked up
        // on first read.
        if (!copyControl) return copy;
        copy.m_AnimationControl = copyControl;
        copy.m_Animator = copy.GameObject.GetComponent<Animator>();
        copyControl!.m_Animator = copy.m_Animator;
        // The source cannot be missing here: if the template had no player, it was just given
        // copyControl, and the player then copies from itself. The animator is assigned before
        // Copy and Init run.
        copyControl.Copy(m_AnimationControl!);
        copyControl.Init();
        return copy;
    }

    protected override void Update()
    {
        if (avatarInfo is not { bChangingInflate: true }) return;
        // Advances the value before applying it, so this frame shows the new one.
        avatarInfo.Update();
        avatarInfo.ApplyInflate(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_Colliders != null)
        {
            m_Colliders.Clear();
            ClassPool<List<Collider>>.Put(m_Colliders);
            m_Colliders = null;
        }
        if (m_Parts != null)
        {
            // Also drops the listeners, so the next user of the pooled collection does not send
            // notices to this character.
            m_Parts.Clear();
            ClassPool<PartCollection>.Put(m_Parts);
            m_Parts = null;
        }
        ScriptHandle.Release(ref m_OnAvatarChange);
        // The field is emptied before the call, so a function registered during the call is not
        // the one released below. The script runs after the parts and colliders are gone.
        var handle = onDestroy;
        onDestroy = null;
        ScriptHandle.Call(handle);
        ScriptHandle.Release(ref handle);
    }

    private AvatarInfo NeedInfo() =>
        avatarInfo ?? throw new InvalidOperationException("[Resource] The character has no avatar information: " + index);

    private static void Place(Transform target, Transform? bone, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        // Parent first: the position and rotation that follow are relative to the bone. Scale is
        // not set.
        target.SetParent(bone, false);
        target.LocalPosition = position;
        target.LocalRotation = rotation;
    }

    private void CallAvatarChange(int type, string? index)
    {
        if (!ScriptHandle.IsSet(m_OnAvatarChange)) return;
        try
        {
            m_OnAvatarChange!.Call(type, index);
        }
        catch (LuaException e)
        {
            // A failing script is logged here, so the part change that raised the notice carries
            // on; other exception types pass through.
            Debug.LogError("[CharacterBehaviour] The avatar change notice of " + Name + " failed: " + e);
        }
    }
}
