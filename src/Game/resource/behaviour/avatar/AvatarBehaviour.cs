/*
 * Changes how one renderer looks: its textures, shader, shadows, tint and death dissolve.
 * Assigning avatarRenderer captures m_SharedMaterial, which the other methods read or test, so
 * that comes first. Texture requests store what they need in fields and go through loaders made on
 * first use, whose completions finish the work. OnDeadDissolve starts a dissolve,
 * OnNoiseTextureLoaded builds its material, and Update advances it through StepDissolve for one
 * second. ChangeToDarkMode saves the values that ChangeToNormalMode writes back, and OnDestroyed
 * destroys the dissolve material and the cached shader materials.
 */
using System.Numerics;
using Engine;
using Game.Tools;
using Color = Engine.Color;
using Object = Engine.Object;

namespace GameCommon.Res;

/// <summary>
/// The part of a character's avatar on one renderer's object: material properties through per-renderer
/// overrides, texture swaps (the face's main texture with its offset among them), shader replacement, shadows,
/// skinning quality, the dark-mode tint and the dissolve of a dying character.
/// </summary>
public class AvatarBehaviour : ResourceBehaviour, IAvatarBehaviour
{
    private const string NoiseTexture = "t_noise_die512";
    private const string DissolveShaderName = "Tavirell UniversalRP/Body-Effect";
    private const string DissolveShaderBundle = "qe_urp_body_Effect";
    private const string HueKeyword = "_COLORSET_HUE_GLOBAL";

    /// <summary>
    /// The delegates take the avatar as an argument and capture nothing, so one static copy serves
    /// all instances; MakeLoader ties each loader to its avatar through Init.
    /// </summary>
    private static readonly Action<AvatarBehaviour, Texture?> OnTexture = (a, t) => a.OnTextureLoaded(t);
    private static readonly Action<AvatarBehaviour, Texture?> OnMainTexture = (a, t) => a.OnMainTextureLoaded(t);
    private static readonly Action<AvatarBehaviour, Texture?> OnNoiseTexture = (a, t) => a.OnNoiseTextureLoaded(t);

    [NonSerialized] private CharacterBehaviour? m_CharacterBehaviour;
    [NonSerialized] private int m_AvatarType;
    [NonSerialized] private Renderer? m_AvatarRenderer;
    /// <summary>
    /// The renderer's shared material at the moment the renderer was assigned. It stays the same
    /// through shader swaps and the dissolve, so ResetShader can put it back and ReplaceShader can
    /// build from it.
    /// </summary>
    [NonSerialized] private Material? m_SharedMaterial;
    /// <summary>
    /// Keyed by the replacement shader. The materials belong to this component, which destroys them
    /// in OnDestroyed.
    /// </summary>
    [NonSerialized] public Dictionary<Shader, Material> cachedMaterials = new();
    [NonSerialized] private GameObject? m_RootGo;
    [NonSerialized] private CapsuleCollider? parentCollider;
    public bool updateParentCollider;
    /// <summary>
    /// The shader property waiting for a texture from resLoader, or null when none is waiting.
    /// </summary>
    [NonSerialized] private string? m_TempPropertyString;
    [NonSerialized] private ResLoader<AvatarBehaviour, Texture>? m_ResLoader;
    [NonSerialized] private Vector2 textureOffset;
    [NonSerialized] private Texture? textureCache;
    /// <summary>
    /// The name of the main texture last sent to the loader, or null after a request without an
    /// index. OnMainTextureLoaded drops a texture with another name.
    /// </summary>
    [NonSerialized] private string? textureNameCache;
    [NonSerialized] private ResLoader<AvatarBehaviour, Texture>? m_MainTextureResLoader;
    [NonSerialized] public string mainTexturePropStr = "_BaseMap";
    [NonSerialized] private bool deadDissolve;
    [NonSerialized] private float deadDissolveTime;
    [NonSerialized] private Material? deadDissolveMat;
    [NonSerialized] private ResLoader<AvatarBehaviour, Texture>? m_NoiseTextureLoader;
    /// <summary>
    /// Holds the value from before dark mode; -1 marks that none is saved.
    /// </summary>
    [NonSerialized] private float _ColorSet = -1f;
    [NonSerialized] private Vector4 _HueParam;

    public CharacterBehaviour? characterBehaviour { get => m_CharacterBehaviour; set => m_CharacterBehaviour = value; }

    public int avatarType { get => m_AvatarType; set => m_AvatarType = value; }

    public Renderer? avatarRenderer
    {
        get => m_AvatarRenderer;
        set
        {
            m_AvatarRenderer = value;
            m_SharedMaterial = value ? value!.SharedMaterial : null;
        }
    }

    public Material? sharedMaterial => m_SharedMaterial;

    public Material? material => m_AvatarRenderer ? m_AvatarRenderer!.Material : null;

    public GameObject? rootGo { get => m_RootGo; set => m_RootGo = value; }

    /// <summary>
    /// Null tells the extension walkers that this is a single part, so they act on its own
    /// renderer.
    /// </summary>
    public PartCollection? parts => null;

    public ResLoader<AvatarBehaviour, Texture> resLoader => m_ResLoader ??= MakeLoader(OnTexture);

    public ResLoader<AvatarBehaviour, Texture> mainTextureResLoader => m_MainTextureResLoader ??= MakeLoader(OnMainTexture);

    public ResLoader<AvatarBehaviour, Texture> noiseTextureLoader => m_NoiseTextureLoader ??= MakeLoader(OnNoiseTexture);

    GameObject IAvatarBehaviour.gameObject => GameObject;

    Transform IAvatarBehaviour.transform => Transform;

    private bool HasRenderer => m_AvatarRenderer;

    public void ChangeMaterialTexture(string propertyString, string? idx)
    {
        // Set before Load, because the completion receives only the texture and reads the property
        // name from here.
        m_TempPropertyString = propertyString;
        resLoader.Load(idx);
    }

    /// <summary>
    /// With an index, sets that texture and the offset, at once if it is the cached one and
    /// otherwise when the load completes. Without an index, only the offset changes, except that a
    /// zero offset also brings back the shared material's own texture.
    /// </summary>
    public void ChangeMainMaterialTexture(string? idx, Vector2 offset)
    {
        if (!HasRenderer || m_SharedMaterial == null) return;
        textureOffset = offset;
        if (idx != null)
        {
            if (textureCache != null && textureCache.Name == idx)
            {
                // Written again even for the cached texture, since a request without an index may
                // have put the material's own texture on the renderer meanwhile.
                EngineUtil.ChangeMaterialTexture(m_AvatarRenderer, mainTexturePropStr, textureCache);
                EngineUtil.ChangeMaterialOffset(m_AvatarRenderer, mainTexturePropStr, offset);
                return;
            }
            textureNameCache = idx;
            mainTextureResLoader.Load(idx);
            return;
        }
        // With the name cleared, a main texture still loading no longer matches when it arrives
        // and is not applied.
        textureNameCache = null;
        if (offset == Vector2.Zero)
        {
            var own = m_SharedMaterial.GetTexture(mainTexturePropStr);
            if (own == null) return;
            EngineUtil.ChangeMaterialTexture(m_AvatarRenderer, mainTexturePropStr, own);
        }
        EngineUtil.ChangeMaterialOffset(m_AvatarRenderer, mainTexturePropStr, offset);
    }

    public void OnDeadDissolve()
    {
        // A second dissolve reuses the finished material and only restarts the clock; the first
        // has to wait for the noise texture.
        if (deadDissolveMat != null)
        {
            deadDissolveTime = Time.TimeSinceStart;
            deadDissolve = true;
            return;
        }
        deadDissolve = false;
        noiseTextureLoader.Load(NoiseTexture);
    }

    public void SetShadowCastingMode(ShadowCastingMode mode)
    {
        if (HasRenderer) m_AvatarRenderer!.ShadowCastingMode = mode;
    }

    public void SetReceiveShadows(bool receive)
    {
        if (HasRenderer) m_AvatarRenderer!.ReceiveShadows = receive;
    }

    public void SetSkinnedMeshQuality(SkinQuality quality)
    {
        if (m_AvatarRenderer is SkinnedMeshRenderer skinned && skinned) skinned.Quality = quality;
    }

    public void ChangeToDarkMode(float hue)
    {
        if (!HasRenderer || m_SharedMaterial == null) return;
        if (m_SharedMaterial.HasProperty("_ColorSet"))
        {
            _ColorSet = EngineUtil.GetMaterialFloat(m_AvatarRenderer, "_ColorSet");
            // Only 0 is raised to 1; a value such as 2 is saved but left as it is.
            if (_ColorSet == 0f) EngineUtil.ChangeMaterialFloat(m_AvatarRenderer, "_ColorSet", 1f);
        }
        if (m_SharedMaterial.HasProperty("_HueParam"))
        {
            var current = EngineUtil.GetMaterialVector4(m_AvatarRenderer, "_HueParam");
            material?.EnableKeyword(HueKeyword);
            // Vector4 is a struct, so this saved copy keeps the old Z when the next line changes
            // current.
            _HueParam = current;
            // Only Z carries the hue, so X, Y and W keep their values; a hue of 1.4 is written as
            // 1 and -3 as -1.
            current.Z = Math.Clamp(hue, -1f, 1f);
            EngineUtil.ChangeMaterialVector4(m_AvatarRenderer, "_HueParam", current);
        }
    }

    /// <summary>
    /// Expects ChangeToDarkMode to have run before, since it writes back the values saved there.
    /// </summary>
    public void ChangeToNormalMode()
    {
        if (!HasRenderer || m_SharedMaterial == null) return;
        if (m_SharedMaterial.HasProperty("_ColorSet"))
        {
            // Tested before _ColorSet goes back to -1 below; 0 is the case in which dark mode
            // raised the property to 1.
            if (_ColorSet == 0f) material?.DisableKeyword(HueKeyword);
            EngineUtil.ChangeMaterialFloat(m_AvatarRenderer, "_ColorSet", _ColorSet);
            _ColorSet = -1f;
        }
        if (m_SharedMaterial.HasProperty("_HueParam")) EngineUtil.ChangeMaterialVector4(m_AvatarRenderer, "_HueParam", _HueParam);
    }

    /// <summary>Puts a material of the shared one with <paramref name="shader"/> on the renderer; one material per shader is kept.</summary>
    public void ReplaceShader(Shader? shader, int transferId)
    {
        // The transfer is checked against the captured shared material, not the one now shown, so
        // an earlier replacement has no part in the answer.
        if (!HasRenderer || shader == null || !ShaderUtil.ValidateTransfer(transferId, m_SharedMaterial)) return;
        if (!cachedMaterials.TryGetValue(shader, out var replaced))
        {
            replaced = new Material(m_SharedMaterial!) { Shader = shader };
            cachedMaterials[shader] = replaced;
        }
        m_AvatarRenderer!.Material = replaced;
    }

    /// <summary>
    /// Puts the captured material back but keeps the cached ones, so a later ReplaceShader with the
    /// same shader creates nothing new.
    /// </summary>
    public void ResetShader(int transferId)
    {
        if (HasRenderer && ShaderUtil.ValidateTransfer(transferId, m_SharedMaterial)) m_AvatarRenderer!.SharedMaterial = m_SharedMaterial;
    }

    protected override void OnTransformParentChanged()
    {
        var parent = Transform.Parent;
        parentCollider = parent != null ? parent.GameObject.GetComponent<CapsuleCollider>() : null;
    }

    protected override void Update()
    {
        if (deadDissolve) StepDissolve();
        if (updateParentCollider && parentCollider)
        {
            var center = parentCollider!.Center;
            // Only the height follows this object: a centre of (1, 2, 3) with a local Y of 0.5
            // becomes (1, 0.5, 3).
            parentCollider.Center = new Vector3(center.X, Transform.LocalPosition.Y, center.Z);
        }
    }

    protected override void OnDestroyed()
    {
        if (deadDissolveMat != null)
        {
            Object.Destroy(deadDissolveMat);
            deadDissolveMat = null;
            // Detaches the renderer from the material that was just destroyed.
            if (HasRenderer) m_AvatarRenderer!.SharedMaterial = null;
        }
        foreach (var cached in cachedMaterials.Values) Object.Destroy(cached);
        cachedMaterials.Clear();
        m_SharedMaterial = null;
        base.OnDestroyed();
    }

    private ResLoader<AvatarBehaviour, Texture> MakeLoader(Action<AvatarBehaviour, Texture?> completion)
    {
        var loader = new ResLoader<AvatarBehaviour, Texture>(completion);
        loader.Init(this);
        return loader;
    }

    private void OnTextureLoaded(Texture? texture)
    {
        if (m_TempPropertyString == null || !HasRenderer) return;
        EngineUtil.ChangeMaterialTexture(m_AvatarRenderer, m_TempPropertyString, texture);
        m_TempPropertyString = null;
    }

    private void OnMainTextureLoaded(Texture? texture)
    {
        // If "a" and then "b" are requested, "a" is dropped when it arrives because the stored
        // name is already "b". A failed load leaves the shown texture alone.
        if (texture == null || texture.Name != textureNameCache) return;
        textureCache = texture;
        if (!HasRenderer) return;
        EngineUtil.ChangeMaterialTexture(m_AvatarRenderer, mainTexturePropStr, texture);
        EngineUtil.ChangeMaterialOffset(m_AvatarRenderer, mainTexturePropStr, textureOffset);
    }

    private void OnNoiseTextureLoaded(Texture? noise)
    {
        var mainTexture = m_SharedMaterial?.MainTexture;
        if (!HasRenderer || m_SharedMaterial == null || mainTexture == null) return;
        // Two dissolve requests made before the noise arrives can both end here, so the material
        // of the first is destroyed before it is replaced.
        if (deadDissolveMat != null) Object.Destroy(deadDissolveMat);
        if (ResourceManager.ShaderFindMobile(DissolveShaderName, DissolveShaderBundle) is not Shader shader) return;
        deadDissolveMat = new Material(shader) { MainTexture = mainTexture };
        deadDissolveMat.SetColor("_Color", new Color(230f / 255f, 230f / 255f, 130f / 255f, 1f));
        deadDissolveMat.SetInt("_Black", 1);
        deadDissolveMat.SetFloat("_EffectFactor2", 0.3f);
        deadDissolveMat.SetFloat("_EffectFactor", 1f);
        deadDissolveMat.SetTexture("_EffectTex", noise);
        m_AvatarRenderer!.Material = deadDissolveMat;
        // The clock starts here and not at the request, so time spent loading does not shorten the
        // effect.
        deadDissolveTime = Time.TimeSinceStart;
        deadDissolve = true;
    }

    private void StepDissolve()
    {
        // Elapsed seconds serve directly as the effect factor: a dissolve started at 12.0 has the
        // factor 0.25 at 12.25.
        float t = Time.TimeSinceStart - deadDissolveTime;
        if (t < 1f)
        {
            deadDissolveMat?.SetFloat("_EffectFactor", t);
            return;
        }
        // Frames rarely land on exactly one second, so the end value is written explicitly, once,
        // before stepping stops.
        deadDissolveMat?.SetFloat("_EffectFactor", 1f);
        SetShadowCastingMode(ShadowCastingMode.Off);
        deadDissolve = false;
    }
}
