/*
 * Builds a character from a model asset and hands it over once two independent steps have
 * finished. OnLoadGameObject loads the model, creates the behaviour from its template, hides it
 * and fills its collider list, then starts LoadAnimation and InitAvatar. Both report to the local
 * Complete through captured flags, and whichever ends last activates the object and calls back.
 * Every exit of LoadAnimation therefore has to call its done action, or the caller would wait
 * forever. A missing or unusable controller does not fail the load, while a model without a
 * template yields null.
 */
using System.Numerics;
using Engine;
using GameWorld.Character;

namespace GameCommon.Res;

/// <summary>
/// The loader of characters: the first load parameter selects the animation set (<see cref="EAnimSelect"/>),
/// the second may carry the <see cref="AvatarInfo"/>. The object is made inactive, scaled to one and kept
/// across scenes; it is handed over active once both its animation player and all its avatar parts are ready.
/// </summary>
public class CharacterLoader : BehaviourLoader
{
    public string? avatarIndex;
    public float colliderRadius;
    public float colliderHeight;

    /// <summary>The selection: an integer as it is, a script number truncated toward zero, nothing as Default.</summary>
    public static int AnimSelectOf(object?[]? parameters) => parameters is { Length: > 0 } && parameters[0] != null
        ? parameters[0] switch
        {
            int i => i,
            double d => (int)d,
            var other => throw new InvalidCastException("[Resource] Animation selection must be a number: " + other),
        }
        : (int)EAnimSelect.Default;

    protected override void OnLoadGameObject(string index, Action<ResourceBehaviour?> callback, object?[]? parameters)
    {
        // Read before the load starts, so a selection of the wrong type throws with no asset
        // requested yet.
        int select = AnimSelectOf(parameters);
        AssetManager.LoadAsset(RequirePath(), asset =>
        {
            var template = ModelAnimation.TemplateOf(asset?.asset);
            if (template == null)
            {
                // The asset arrived but gives no template; with no character to hold it, it is
                // released here.
                if (asset != null) AssetManager.DestroyAsset(asset);
                callback(null);
                return;
            }
            var character = ResourceBehaviour.CreateBehaviour<CharacterBehaviour>(index, template);
            var go = character.GameObject;
            go.SetActive(false);
            go.Transform.LocalScale = Vector3.One;
            character.assetRef!.AddAsset(asset);
            Engine.Object.DontDestroyOnLoad(go);
            character.animSelectType = (EAnimSelect)select;
            SetColliders(character);
            // The closures may run in either order, even during the calls below: without a
            // controller LoadAnimation calls done at once, and Complete then returns because
            // avatarDone is still false.
            bool animationDone = false, avatarDone = false;
            void Complete()
            {
                if (!animationDone || !avatarDone) return;
                go.SetActive(true);
                character.avatarInfo?.OnCharacterLoaded(character);
                callback(character);
            }
            LoadAnimation(index, character, select, () =>
            {
                animationDone = true;
                Complete();
            });
            character.InitAvatar(AvatarOf(parameters), _ =>
            {
                avatarDone = true;
                Complete();
            });
        }, loadConfig, (byte)ELoadPriority.Normal);
    }

    // a model without animator information plays nothing, like one whose information names no controller
    private void LoadAnimation(string index, CharacterBehaviour character, int select, Action done)
    {
        // A failed lookup gives an empty controller and leaves the method just below, so info.mode
        // is read only after a successful lookup.
        var controller = AssetSetting.animatorInfoDict.TryGetValue(index, out var info) ? info.GetController(select) : string.Empty;
        if (string.IsNullOrEmpty(controller))
        {
            done();
            return;
        }
        AssetManager.LoadAsset(controller, asset =>
        {
            if (asset == null)
            {
                done();
                return;
            }
            var animatorController = ModelAnimation.ControllerOf(asset.asset);
            if (animatorController == null)
            {
                AssetManager.DestroyAsset(asset);
                Debug.LogError("[Resource] Not an animator controller: " + controller);
                done();
                return;
            }
            // Both conditions must hold: a Combat selection in another mode still gets the plain
            // AnimatorControl.
            bool overrides = info.mode == EAnimatorMode.OverrideAnimator && (select == (int)EAnimSelect.Combat || select == (int)EAnimSelect.CombatIK);
            AnimatorControl control = overrides
                ? AnimationControl.CreateControl<AnimatorOverrideControl>(character)
                : AnimationControl.CreateControl<AnimatorControl>(character);
            control.InitController(animatorController);
            control.Init();
            character.assetRef!.AddAsset(asset);
            done();
        }, loadConfig, (byte)ELoadPriority.Normal);
    }

    private AvatarInfo AvatarOf(object?[]? parameters)
    {
        // The default is written into the dictionary of the AvatarInfo passed in, so the caller's
        // object changes; an armour entry already there wins over avatarIndex.
        var info = parameters is { Length: > 1 } && parameters[1] is AvatarInfo given ? given : new AvatarInfo();
        if (!info.avatars.ContainsKey(AvatarInfo.ArmourType) && !string.IsNullOrEmpty(avatarIndex)) info.avatars[AvatarInfo.ArmourType] = avatarIndex;
        return info;
    }

    private void SetColliders(CharacterBehaviour character)
    {
        var list = character.colliders;
        var go = character.GameObject;
        list.AddRange(go.GetComponents<Collider>());
        foreach (var collider in go.GetComponentsInChildren<Collider>(false))
        {
            // A collider found by both searches is listed once, with the root's own ones first.
            if (!list.Contains(collider)) list.Add(collider);
        }
        if (list.Count > 0) return;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = colliderRadius;
        capsule.Height = colliderHeight;
        // A height of 1.8 puts the centre at y 0.9, so an upright capsule stands on the object's
        // origin.
        capsule.Center = new Vector3(0f, colliderHeight * 0.5f, 0f);
        list.Add(capsule);
    }
}
