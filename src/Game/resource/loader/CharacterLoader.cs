using System.Numerics;
using Engine;

namespace GameCommon.Res;

/// <summary>
/// The loader of characters: the first load parameter selects the animation set (<see cref="EAnimSelect"/>),
/// the object is made inactive, scaled to one and kept across scenes, and handed over once it is complete.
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
        // Checked before loading so that a bad parameter fails the load; the animation set is chosen from it
        // once characters carry their animation players.
        AnimSelectOf(parameters);
        AssetManager.LoadAsset(RequirePath(), asset =>
        {
            if (asset?.asset is not GameObject template)
            {
                if (asset != null) AssetManager.DestroyAsset(asset);
                callback(null);
                return;
            }
            var behaviour = ResourceBehaviour.CreateBehaviour<ResourceBehaviour>(index, template);
            var go = behaviour.GameObject;
            go.SetActive(false);
            go.Transform.LocalScale = Vector3.One;
            behaviour.assetRef!.AddAsset(asset);
            Engine.Object.DontDestroyOnLoad(go);
            go.SetActive(true);
            callback(behaviour);
        }, loadConfig, (byte)ELoadPriority.Normal);
    }
}
