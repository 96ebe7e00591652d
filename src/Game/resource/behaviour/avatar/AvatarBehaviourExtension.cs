/*
 * Applies one change of look to a single renderer or to a whole character through the same call.
 * The operations hand a private walker two lambdas: one repeats the call on each avatar in parts,
 * so a sub-model passes it on to its own parts, and the other does the work on the avatar itself.
 * PartsThenOwn and PartsThenOwnAvatar run both where both apply, PartsOrOwn picks one, and OfType
 * enters through one part type of a character. Nothing is stored here; light directions are read
 * from singletons when a call needs them.
 */
using System.Numerics;
using Engine;
using Game.Tools;
using Color = Engine.Color;

namespace GameCommon.Res;

/// <summary>
/// The looks of any avatar part: on a character the operation walks every avatar of every part (sub-models
/// included), on a single part it acts on its renderer.
/// </summary>
public static class AvatarBehaviourExtension
{
    private const string TransSuffix = "_trans";
    private const string LightDir = "_LightDir";

    public static void InitAvatarPart(this IAvatarBehaviour avatar, CharacterBehaviour? character, int type, Renderer? renderer, GameObject? root)
    {
        avatar.avatarType = type;
        avatar.characterBehaviour = character;
        avatar.avatarRenderer = renderer;
        avatar.rootGo = root;
        // Has to come last, because it reads the character and the renderer assigned above. For a
        // sub-model, which is given no renderer, the call goes on to its parts.
        avatar.SetLightDir();
    }

    /// <summary>
    /// Unlike SetLightDir, this ignores the character's lightSetting and takes the mode from the
    /// caller. The direction is read once, before the walk, so all parts receive the same one.
    /// </summary>
    public static void SetLightMode(this IAvatarBehaviour avatar, bool isUIMode) =>
        avatar.ChangeMaterialVector4(LightDir, isUIMode ? UILight : MapLight);

    // family A: every part, then the own renderer
    public static void ChangeMaterialFloat(this IAvatarBehaviour avatar, string propertyString, float value) =>
        PartsThenOwn(avatar, a => a.ChangeMaterialFloat(propertyString, value), r => EngineUtil.ChangeMaterialFloat(r, propertyString, value));

    /// <summary>
    /// The walk still visits all parts; the name test is made at each renderer, so parts of one
    /// character can differ in whether they change.
    /// </summary>
    public static void ChangeTransMaterialFloat(this IAvatarBehaviour avatar, string propertyString, float value) =>
        PartsThenOwn(avatar, a => a.ChangeTransMaterialFloat(propertyString, value), r =>
        {
            if (IsTrans(r)) EngineUtil.ChangeMaterialFloat(r, propertyString, value);
        });

    public static void ChangeMaterialVector4(this IAvatarBehaviour avatar, string propertyString, Vector4 value) =>
        PartsThenOwn(avatar, a => a.ChangeMaterialVector4(propertyString, value), r => EngineUtil.ChangeMaterialVector4(r, propertyString, value));

    public static void ChangeMaterialColor(this IAvatarBehaviour avatar, string propertyString, Color value) =>
        PartsThenOwn(avatar, a => a.ChangeMaterialColor(propertyString, value), r => EngineUtil.ChangeMaterialColor(r, propertyString, value));

    public static void ChangeTransMaterialColor(this IAvatarBehaviour avatar, string propertyString, Color value) =>
        PartsThenOwn(avatar, a => a.ChangeTransMaterialColor(propertyString, value), r =>
        {
            if (IsTrans(r)) EngineUtil.ChangeMaterialColor(r, propertyString, value);
        });

    public static void SetSortingOrder(this IAvatarBehaviour avatar, int sortingOrder) =>
        PartsThenOwn(avatar, a => a.SetSortingOrder(sortingOrder), r => r.SortingOrder = sortingOrder);

    /// <summary>
    /// In the last lambda own is an AvatarBehaviour, whose instance method wins over this extension
    /// of the same name, so the call does the work instead of recursing.
    /// </summary>
    public static void ReplaceShader(this IAvatarBehaviour avatar, Shader? replaceShader, int transferId) =>
        PartsThenOwnAvatar(avatar, a => a.ReplaceShader(replaceShader, transferId), own => own.ReplaceShader(replaceShader, transferId));

    public static void ResetShader(this IAvatarBehaviour avatar, int transferId) =>
        PartsThenOwnAvatar(avatar, a => a.ResetShader(transferId), own => own.ResetShader(transferId));

    public static void ForEachOfShaderTransfer(this IAvatarBehaviour avatar, int transferId, Action<AvatarBehaviour> callback) =>
        PartsThenOwnAvatar(avatar, a => a.ForEachOfShaderTransfer(transferId, callback), own =>
        {
            // Each avatar is judged by its own shared material, so the callback may run for some
            // parts of a character and not for others.
            if (ShaderUtil.ValidateTransfer(transferId, own.sharedMaterial)) callback(own);
        });

    public static void ForEachAvatarBehaviour(this IAvatarBehaviour avatar, int avatarType, Action<AvatarBehaviour> callback) =>
        PartsThenOwnAvatar(avatar, a => a.ForEachAvatarBehaviour(avatarType, callback), own =>
        {
            // A negative type matches all avatars, while 8 matches only those initialised with
            // type 8. Inside a sub-model the avatars carry the slots of that sub-model, not the
            // slot it fills in the outer character.
            if (avatarType < 0 || own.avatarType == avatarType) callback(own);
        });

    // family B: every part, or the single part's own operation
    public static void SetLightDir(this IAvatarBehaviour avatar) => PartsOrOwn(avatar, a => a.SetLightDir(), own =>
    {
        var character = own.characterBehaviour;
        // Without a character, or with its lightSetting off, the direction already on the material
        // stays.
        if (!character || !character!.lightSetting) return;
        // The character is the one that owns this avatar, so parts of a sub-model follow the
        // sub-model's own settings.
        EngineUtil.ChangeMaterialVector4(own.avatarRenderer, LightDir, character.isUIModel ? UILight : MapLight);
    });

    /// <summary>
    /// Each avatar runs its own dissolve, with its own material and clock, so parts whose noise
    /// texture arrives later also finish later.
    /// </summary>
    public static void DeadDissolve(this IAvatarBehaviour avatar) => PartsOrOwn(avatar, a => a.DeadDissolve(), own => own.OnDeadDissolve());

    public static void SetShadowCastingMode(this IAvatarBehaviour avatar, ShadowCastingMode mode) =>
        PartsOrOwn(avatar, a => a.SetShadowCastingMode(mode), own => own.SetShadowCastingMode(mode));

    public static void SetReceiveShadows(this IAvatarBehaviour avatar, bool receive) =>
        PartsOrOwn(avatar, a => a.SetReceiveShadows(receive), own => own.SetReceiveShadows(receive));

    public static void ChangeToDarkMode(this IAvatarBehaviour avatar, float hue) =>
        PartsOrOwn(avatar, a => a.ChangeToDarkMode(hue), own => own.ChangeToDarkMode(hue));

    public static void ChangeToNormalMode(this IAvatarBehaviour avatar) => PartsOrOwn(avatar, a => a.ChangeToNormalMode(), own => own.ChangeToNormalMode());

    public static void SetSkinnedMeshQuality(this IAvatarBehaviour avatar, SkinQuality quality) =>
        PartsOrOwn(avatar, a => a.SetSkinnedMeshQuality(quality), own => own.SetSkinnedMeshQuality(quality));

    // family C: the avatars of one part type of a character
    public static void ChangeMaterialFloat(this CharacterBehaviour character, int type, string propertyString, float value) =>
        OfType(character, type, a => a.ChangeMaterialFloat(propertyString, value));

    public static void ChangeTransMaterialFloat(this CharacterBehaviour character, int type, string propertyString, float value) =>
        OfType(character, type, a => a.ChangeTransMaterialFloat(propertyString, value));

    public static void ChangeMaterialVector4(this CharacterBehaviour character, int type, string propertyString, Vector4 value) =>
        OfType(character, type, a => a.ChangeMaterialVector4(propertyString, value));

    public static void ChangeMaterialColor(this CharacterBehaviour character, int type, string propertyString, Color value) =>
        OfType(character, type, a => a.ChangeMaterialColor(propertyString, value));

    public static void ChangeTransMaterialColor(this CharacterBehaviour character, int type, string propertyString, Color value) =>
        OfType(character, type, a => a.ChangeTransMaterialColor(propertyString, value));

    /// <summary>
    /// The type selects slots of this character only; a sub-model found there passes the shader to
    /// all its parts, whatever their types.
    /// </summary>
    public static void ReplaceShaderByPart(this CharacterBehaviour character, int type, Shader? replaceShader, int transferId) =>
        OfType(character, type, a => a.ReplaceShader(replaceShader, transferId));

    public static void ResetShaderByPart(this CharacterBehaviour character, int type, int transferId) =>
        OfType(character, type, a => a.ResetShader(transferId));

    /// <summary>Reaches only the part's single-renderer avatars; sub-models are skipped.</summary>
    public static void ChangeMaterialTexture(this CharacterBehaviour character, int type, string propertyString, string? idx) =>
        OfType(character, type, a => (a as AvatarBehaviour)?.ChangeMaterialTexture(propertyString, idx));

    private static Vector4 UILight => Game.Singleton<UIBaseManager>.Instance.lightDir;

    /// <summary>
    /// Read afresh on each use, so a changed map light reaches an avatar only when SetLightDir or
    /// SetLightMode runs again.
    /// </summary>
    private static Vector4 MapLight => Game.Singleton<GameWorld.Map.MapSceneManager>.Instance.currentDirLight;

    /// <summary>
    /// The match is case-sensitive and at the end of the object's name: "hair_trans" passes,
    /// "hair_Trans" and "hair_trans2" do not.
    /// </summary>
    private static bool IsTrans(Renderer renderer) => renderer.GameObject.Name.EndsWith(TransSuffix, StringComparison.Ordinal);

    /// <summary>
    /// The two steps are independent: a single part has null parts and runs only the second, and a
    /// sub-model initialised without a renderer runs only the first.
    /// </summary>
    private static void PartsThenOwn(IAvatarBehaviour avatar, Action<IAvatarBehaviour> onPart, Action<Renderer> onRenderer)
    {
        avatar.parts?.ForEach(onPart);
        var renderer = avatar.avatarRenderer;
        if (renderer) onRenderer(renderer!);
    }

    /// <summary>
    /// Hands over the avatar instead of the renderer, for operations that need its captured shared
    /// material or its type.
    /// </summary>
    private static void PartsThenOwnAvatar(IAvatarBehaviour avatar, Action<IAvatarBehaviour> onPart, Action<AvatarBehaviour> onOwn)
    {
        avatar.parts?.ForEach(onPart);
        if (avatar.avatarRenderer && avatar is AvatarBehaviour own) onOwn(own);
    }

    /// <summary>
    /// The presence of the collection decides, not its size, so a character with an empty one does
    /// nothing. Unlike the other two walkers this makes no renderer test, so onOwn can run while
    /// the renderer is null.
    /// </summary>
    private static void PartsOrOwn(IAvatarBehaviour avatar, Action<IAvatarBehaviour> onPart, Action<AvatarBehaviour> onOwn)
    {
        var parts = avatar.parts;
        if (parts != null) parts.ForEach(onPart);
        else if (avatar is AvatarBehaviour own) onOwn(own);
    }

    /// <summary>
    /// A character without a part collection is passed over silently.
    /// </summary>
    private static void OfType(CharacterBehaviour character, int type, Action<IAvatarBehaviour> action) => character.parts?.ForEachOfType(type, action);
}
