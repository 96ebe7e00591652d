using System.Numerics;
using Engine;

namespace SkillEditor;

/// <summary>On a hit mesh: the be-attack effect it carries, and whom it has hit, so that each body lights once per mesh.</summary>
public sealed class RangeAttack : Behaviour
{
    public BeAttackEffectItem? m_BeAttackEffectItem { get; set; }

    /// <summary>The zone whose space the mesh encloses.</summary>
    public xml.cfg.skill.HitZone? m_HitZone { get; set; }

    public List<GameObject> m_BeAttacker { get; } = [];

    public bool Attacked(GameObject obj) => m_BeAttacker.Contains(obj);

    public void AddBeAttacker(GameObject obj) => m_BeAttacker.Add(obj);
}

/// <summary>
/// The body of a preview target, drawn as a see-through cylinder while the collider-range switch is on: yellow,
/// turning red for a moment when a hit mesh reaches it, the target playing its "hit" state.
/// </summary>
public sealed class SelfRange : Behaviour
{
    public const string HitState = "hit";
    public const float LitTime = 0.2f;
    public static readonly Color Idle = new(1f, 0.92f, 0.016f), Lit = new(1f, 0f, 0f);

    public float BodyRadius { get; set; }
    public float BodyHeight { get; set; }
    public float Offset { get; set; }
    public float Scale { get; set; } = 1f;
    public Transform? CharacterTransform { get; private set; }
    public float m_HitTime { get; private set; } = -1f;

    private Animator? m_Animator;

    /// <summary>A body of that size under <paramref name="character"/>.</summary>
    public static SelfRange Create(GameObject character, float radius, float height)
    {
        GameObject body = PreviewShapes.Shape("SelfRange", PrimitiveMeshes.Cylinder(), Idle, BuiltinShaders.UnlitTransparent);
        body.Transform.SetParent(character.Transform, false);
        SelfRange range = body.AddComponent<SelfRange>();
        range.BodyRadius = radius;
        range.BodyHeight = height;
        return range;
    }

    protected override void Start()
    {
        CharacterTransform = Transform.Parent;
        m_Animator = CharacterTransform?.GameObject.GetComponent<Animator>();
        SetColor(Idle);
    }

    public void SetColor(Color color)
    {
        if (GameObject.GetComponent<Renderer>()?.SharedMaterial is { } material && material.HasProperty("_Color"))
            material.Color = color with { A = 0.3f };
    }

    protected override void Update()
    {
        foreach (Renderer renderer in GameObject.GetComponentsInChildren<Renderer>(true))
            renderer.Enabled = ActionSettings.ShowColliderRange;
        if (m_HitTime > 0f && Time.TimeSinceStart - m_HitTime > LitTime)
        {
            SetColor(Idle);
            m_HitTime = -1f;
        }
        if (CharacterTransform is null)
            return;
        float s = Scale == 0f ? 1f : Scale;
        // The unit cylinder is 2 high and 1 wide.
        Transform.LocalScale = new Vector3(2f * BodyRadius / s, BodyHeight / 2f / s, 2f * BodyRadius / s);
        Transform.Position = CharacterTransform.Position + new Vector3(0f, BodyHeight / 2f, 0f) + Vector3.Transform(new Vector3(0f, 0f, -Offset), Transform.Rotation);
        TouchHitMeshes();
    }

    /// <summary>Lights up for every hit mesh that reaches the body and has not hit it yet.</summary>
    private void TouchHitMeshes()
    {
        if (CutsceneRunTimeObjects.GetRootObjectByType(RunTimeObjectType.HitZones) is not { } zones)
            return;
        Vector3 foot = Transform.Position - new Vector3(0f, BodyHeight / 2f, 0f);
        foreach (Transform child in zones.Transform.Children)
        {
            GameObject weapon = child.GameObject;
            if (!weapon.ActiveInHierarchy || !weapon.CompareTag("WeaponCollider") || weapon.GetComponent<RangeAttack>() is not { m_HitZone: { } zone } attack
                || attack.Attacked(GameObject) || !HitZoneVolume.Touches(zone, child, foot, BodyRadius, BodyHeight))
                continue;
            attack.AddBeAttacker(GameObject);
            ActionHelper.Log(string.Format("OnTriggerEnter ~~~~~~~~~~~~~~~{0} is be attack!", weapon.Name));
            m_Animator?.Play(HitState);
            SetColor(Lit);
            m_HitTime = Time.TimeSinceStart;
        }
    }
}
