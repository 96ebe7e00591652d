using System.Numerics;
using Engine;
using Engine.UI;
using GameCommon.Res;
using GameWorld.Character;

/// <summary>The loading and sound calls the widgets make: pictures, atlases, fonts and the character models shown in windows.</summary>
public static class UIResource
{
    /// <summary>Starts loading a texture; <paramref name="callback"/> receives the asset record.</summary>
    public static Asset? LoadTextureAsync(string index, Action<Asset?>? callback) => ResourceManager.LoadAsset(index, callback);

    /// <summary>Starts loading an atlas; <paramref name="callback"/> receives the asset record.</summary>
    public static Asset? LoadAtlas(string index, Action<Asset?>? callback) => ResourceManager.LoadAsset(index, callback);

    /// <summary>Starts loading a font; <paramref name="callback"/> receives the asset record.</summary>
    public static Asset? LoadFont(string index, Action<Asset?>? callback) => ResourceManager.LoadAsset(index, callback);

    public static void RecycleTexture(Asset? asset) => ResourceManager.DestroyAsset(asset);

    public static void RecycleAtlas(Asset? asset) => ResourceManager.DestroyAsset(asset);

    /// <summary>The frames of a sequence: the sprite called <paramref name="name"/>, then name_1, name_2 and on while they exist.</summary>
    public static List<Sprite> GetImageList(UIAtlas? atlas, string name)
    {
        var frames = new List<Sprite>();
        if (atlas == null || atlas.Get(name) is not { } first) return frames;
        frames.Add(first);
        for (var i = 1; atlas.Get(name + "_" + i) is { } next; i++) frames.Add(next);
        return frames;
    }

    private const string SoundChannel = "ui";

    /// <summary>Plays a sound once on the UI channel; the play id, or 0 without the channel. The volume is the
    /// channel's: the scripts' volume argument has never changed it, and screens are tuned to that.</summary>
    public static int PlaySound(string index, float volume)
    {
        if (!AudioManager.TryGetInstance(out var audio) || audio == null || !audio.HasChannel(SoundChannel)) return 0;
        return audio.PlayAudio(index, SoundChannel, 1f, Vector3.Zero, 0, 1f);
    }

    public static void StopSound(int id)
    {
        if (AudioManager.TryGetInstance(out var audio) && audio != null && audio.HasChannel(SoundChannel)) audio.StopAudio(id);
    }

    /// <summary>
    /// A character model named <paramref name="index"/> under the widget, returned at once; its object is loaded
    /// and given to it later, and <paramref name="callback"/> then receives the model. An object that arrives for a
    /// widget or model that is gone by then goes straight back to the resource manager.
    /// </summary>
    public static CharacterModel LoadModel(string index, Behaviour behaviour, Action<CharacterModel>? callback, object?[]? parameters)
    {
        var model = CharacterModel.Create(index, behaviour.Transform);
        ResourceManager.LoadGameObject(index, loaded =>
        {
            if (!loaded) return;
            if (!Engine.Object.IsAlive(behaviour) || !Engine.Object.IsAlive(model))
            {
                ResourceManager.DestroyGameObject(loaded);
                return;
            }
            model.SetBehaviour(loaded);
            callback?.Invoke(model);
        }, parameters);
        return model;
    }

    /// <summary>Hands the model's loaded object back, then destroys the model's own object.</summary>
    public static void RecycleModel(CharacterModel model)
    {
        if (model.behaviour is { } loaded) ResourceManager.DestroyGameObject(loaded);
        Engine.Object.Destroy(model.GameObject);
    }
}
