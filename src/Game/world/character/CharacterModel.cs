/*
 * Keeps a movable root for one character and passes animation, hit flash and facial calls on to
 * the CharacterBehaviour attached to it. Create copies a shared prototype, and SetBehaviour then
 * places the loaded character under that copy. While no CharacterBehaviour is attached, those
 * calls do nothing. OnRecycle strips the root and deactivates it, and OnResume names and activates
 * it again, after which it needs a new SetBehaviour. Update only times the end of a hit flash;
 * moving and turning happen when UpdateTransform is called.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Game.lua;
using GameCommon.Res;
using Object = Engine.Object;

namespace GameWorld.Character;

/// <summary>
/// The root of a character in the world: an empty object under which the loaded character is placed. The
/// scripts create, move, turn, animate, flash, hide, recycle and re-use these roots; the model only holds
/// references to what the resource manager owns.
/// </summary>
public class CharacterModel : Behaviour
{
    public const string RECYCLED_NAME = "[Recycled] CharacterModel";
    public const string PrototypeName = "CharacterModel_Prototype";
    public static string BehitStr = "_Behit";
    private static GameObject? s_Prototype;
    /// <summary>
    /// Compared with the dot product of two unit quaternions, which is the cosine of half the angle
    /// between them: 0.999999 is about 0.16 degrees.
    /// </summary>
    private const float SameRotation = 0.999999f;

    public float rotateRate = 6f;
    [NonSerialized] private ResourceBehaviour? m_Behaviour;
    [NonSerialized] private CharacterBehaviour? m_CharacterBehaviour;
    [NonSerialized] private Transform? m_Transform;
    [NonSerialized] public Renderer[]? m_renders;
    [NonSerialized] private ScriptFunction? m_OnEnable;
    [NonSerialized] private ScriptFunction? m_OnDisable;
    public float m_DuringMatTime = 0.08f;
    public float m_ChangeMatPower = 1f;
    /// <summary>
    /// Holds the seconds elapsed since the last hit, not a point in time: OnBeHit zeroes it and
    /// Update adds each frame's time.
    /// </summary>
    [NonSerialized] private float m_ChangeMatStartTime;
    [NonSerialized] private bool m_BeHit;

    public ResourceBehaviour? behaviour => m_Behaviour;

    public CharacterBehaviour? characterBehaviour => m_CharacterBehaviour;

    public Transform CharacterTransform => m_Transform ??= Transform;

    /// <summary>
    /// Null until SetBehaviour receives a CharacterBehaviour; a plain ResourceBehaviour leaves it
    /// null too.
    /// </summary>
    public AnimationControl? animationControl => m_CharacterBehaviour ? m_CharacterBehaviour!.m_AnimationControl : null;

    public MecanimControl? mecanimControl => m_CharacterBehaviour ? m_CharacterBehaviour!.mecanimControl : null;

    public FaceController? faceController => m_CharacterBehaviour ? m_CharacterBehaviour!.m_FaceController : null;

    public Vector3 position { get => CharacterTransform.Position; set => CharacterTransform.Position = value; }

    public Quaternion rotation { get => CharacterTransform.Rotation; set => CharacterTransform.Rotation = RequireRotation(value); }

    public Vector3 localScale { get => CharacterTransform.LocalScale; set => CharacterTransform.LocalScale = value; }

    /// <summary>A copy of the prototype named <paramref name="name"/>; without a parent it survives scene changes.</summary>
    public static CharacterModel Create(string name, Transform? parent)
    {
        var copy = Object.Instantiate(Prototype());
        copy.Name = name;
        if (parent) copy.Transform.SetParent(parent, false);
        else Object.DontDestroyOnLoad(copy);
        return copy.GetComponent<CharacterModel>()!;
    }

    // made again after a hot update destroyed it
    private static GameObject Prototype()
    {
        if (s_Prototype) return s_Prototype!;
        s_Prototype = new GameObject(PrototypeName);
        Object.DontDestroyOnLoad(s_Prototype);
        s_Prototype.AddComponent<CharacterModel>();
        return s_Prototype;
    }

    /// <summary>
    /// Counterpart of OnRecycle, which released the script callbacks, so they must be registered
    /// again for each use. Without a parent the root stays where it is in the hierarchy.
    /// </summary>
    public void OnResume(string newName, Transform? parent)
    {
        GameObject.Name = newName;
        if (parent) CharacterTransform.SetParent(parent, false);
        GameObject.SetActive(true);
        CharacterTransform.LocalScale = Vector3.One;
    }

    /// <summary>Back to a bare root waiting in a script pool: references and handles go, children are destroyed.</summary>
    public void OnRecycle()
    {
        m_Behaviour = null;
        m_CharacterBehaviour = null;
        // The callbacks go before SetActive(false) below, so that recycling is not reported to the
        // script as the model becoming invisible.
        ScriptHandle.Release(ref m_OnEnable);
        ScriptHandle.Release(ref m_OnDisable);
        m_ChangeMatStartTime = 0f;
        m_DuringMatTime = 0.08f;
        m_ChangeMatPower = 1f;
        m_BeHit = false;
        GameObject.SetActive(false);
        GameObject.Name = RECYCLED_NAME;
        m_renders = null;
        var transform = CharacterTransform;
        // Runs backwards because detaching a child shifts the later ones down: with three children
        // it takes 2, 1, 0, where a forward loop would skip some.
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i);
            // Detached first, so the root has no children left on return, whenever the destruction
            // itself takes place.
            child.SetParent(null, false);
            Object.Destroy(child.GameObject);
        }
    }

    public void Init(Transform? trans)
    {
    }

    public void SetBehaviour(ResourceBehaviour? behav)
    {
        m_Behaviour = behav;
        m_CharacterBehaviour = behav as CharacterBehaviour;
        // The engine's own test also fails for a destroyed object, whose reference is not null.
        // Both fields are therefore cleared before throwing, and no dead behaviour stays behind.
        if (!behav)
        {
            m_Behaviour = null;
            m_CharacterBehaviour = null;
            throw new ArgumentNullException(nameof(behav), "[Character] SetBehaviour needs a behaviour");
        }
        // Position and rotation are reset so that the character sits exactly on the root; its
        // local scale is kept as loaded.
        var placed = behav!.Transform;
        placed.SetParent(CharacterTransform, false);
        placed.LocalPosition = Vector3.Zero;
        placed.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Moves the model and turns it toward <paramref name="rot"/> by the turn rate, never overshooting.</summary>
    public void UpdateTransform(Vector3 pos, Quaternion rot)
    {
        // Checked before anything is changed, so a bad rotation throws with the model still at its
        // old place.
        RequireRotation(rot);
        var transform = CharacterTransform;
        var current = transform.Rotation;
        // the same rotation within the float error a stored world rotation carries
        if (Quaternion.Dot(current, rot) > SameRotation)
        {
            transform.Position = pos;
            return;
        }
        // Each call covers a share of the remaining angle, so the turn slows toward its end. At
        // rate 6 and a 0.02 s frame the share is 0.12, and 90 degrees left become 79.2. The cap at
        // 1 keeps a long frame from overshooting; a rate of zero or less turns at once.
        var target = rotateRate > 0f ? Quaternion.Slerp(current, rot, Math.Min(Time.DeltaTime * rotateRate, 1f)) : rot;
        transform.SetPositionAndRotation(pos, target);
    }

    public void RegistBecameVisiable(ScriptFunction? f) => ScriptHandle.Set(ref m_OnEnable, f);

    public void RegistBecameUnvisiable(ScriptFunction? f) => ScriptHandle.Set(ref m_OnDisable, f);

    /// <summary>
    /// Nothing is set to zero here: isSetZero keeps the local position, rotation and scale under
    /// the new parent, otherwise the world pose is kept. A missing parent changes nothing, so this
    /// cannot detach the model.
    /// </summary>
    public void SetParent(Transform? parent, bool isSetZero)
    {
        if (!parent) return;
        CharacterTransform.SetParent(parent, !isSetZero);
    }

    public void OnBeHit()
    {
        if (m_CharacterBehaviour) m_CharacterBehaviour!.ChangeMaterialFloat(BehitStr, m_ChangeMatPower);
        // A further hit during a flash restarts its time instead of adding to it.
        m_ChangeMatStartTime = 0f;
        m_BeHit = true;
    }

    public void PlayAnim(int cliphash)
    {
        var control = animationControl;
        // A MecanimControl takes the hash through its own Play; other controls get it at speed 1
        // on layer 0.
        if (control is MecanimControl clips && clips) clips.Play(cliphash);
        else if (control) control!.PlayByHashCode(cliphash, 1f, 0);
    }

    public void CrossFadeAnim(int cliphash, float crossfade)
    {
        var control = animationControl;
        if (control is MecanimControl clips && clips) clips.CrossFade(cliphash, crossfade);
        else if (control) control!.CrossFadeByHashCode(cliphash, crossfade);
    }

    /// <summary>Gives each head avatar random facial movements.</summary>
    public void SetFacialExpression()
    {
        var avatars = m_CharacterBehaviour ? m_CharacterBehaviour!.GetAvatarBehaviours(CharacterBehaviour.HeadType) : null;
        if (avatars == null) return;
        foreach (var avatar in avatars)
        {
            var go = avatar.gameObject;
            // Added only where missing, so repeated calls do not stack components on one head.
            if (go.GetComponent<RandomFacialExpression>() == null) go.AddComponent<RandomFacialExpression>();
        }
    }

    /// <summary>The rotation that turns the up axis onto the ground normal under the offset point.</summary>
    public Quaternion GetNormalRotation(Vector3 offset)
    {
        var landform = Game.Singleton<Map.MapSceneManager>.Instance.landform;
        if (!m_CharacterBehaviour || landform == null) return Quaternion.Identity;
        var transform = CharacterTransform;
        // The offset is in the model's own frame, turned but not scaled: for a model turned 90
        // degrees about Y, (0, 0, 1) samples the ground one unit along world X.
        var at = transform.Position + Vector3.Transform(offset, transform.Rotation);
        return FromToRotation(Vector3.UnitY, landform.GetNormalVector(at));
    }

    protected override void OnEnable() => ScriptHandle.Call(m_OnEnable);

    protected override void OnDisable()
    {
        // nothing is called into a script state that is closing or gone
        var state = LuaMgr.Instance.lua.State;
        if (state != null && !state.IsDisposed) ScriptHandle.Call(m_OnDisable);
    }

    protected override void OnDestroy()
    {
        ScriptHandle.Release(ref m_OnEnable);
        ScriptHandle.Release(ref m_OnDisable);
    }

    protected override void Update()
    {
        if (!m_BeHit) return;
        m_ChangeMatStartTime += Time.DeltaTime;
        // With the default 0.08 s and frames of 0.03 s, the sums 0.03 and 0.06 keep the flash and
        // 0.09 ends it in the third frame.
        if (m_DuringMatTime > m_ChangeMatStartTime) return;
        if (m_CharacterBehaviour) m_CharacterBehaviour!.ChangeMaterialFloat(BehitStr, 0f);
        m_BeHit = false;
    }

    // a rotation that is not a number (or no rotation at all) would spread into every later turn and pose
    private static Quaternion RequireRotation(Quaternion q)
    {
        bool finite = float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
        // The squared limit means a length of 1e-6, which rejects the all-zero default quaternion.
        // Accepted values are returned as given, not normalized.
        if (finite && q.LengthSquared() > 1e-12f) return q;
        throw new ArgumentException("[Character] Not a rotation: " + q);
    }

    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        // Near-parallel vectors have a cross product near zero, which gives no usable axis, so
        // both extremes are handled before it is needed.
        if (dot > 0.999999f) return Quaternion.Identity;
        // A half turn may use any axis perpendicular to the start vector; X is one for the up axis
        // that GetNormalRotation passes.
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // For up and the normal (0.6, 0.8, 0) the dot is 0.8, giving about 36.9 degrees about the
        // negative Z axis.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(dot));
    }
}
