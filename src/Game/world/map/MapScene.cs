using System.Collections;
using Engine;
using Engine.Scenes;
using GameCommon.Res;

namespace GameWorld.Map;

/// <summary>
/// One map scene: an engine scene loaded from its own bundle, with the landform and terrain area types found in
/// it, its load state, its error text and the callbacks waiting for its load or unload. Main thread only.
/// </summary>
public class MapScene
{
    public string name;
    public Scene? scene;
    public Landform.Landform? landform;
    public TerrainAreaTypes? areaTypes;
    public SceneStatus status = SceneStatus.Created;
    public string? error;

    /// <summary>What lies behind a failed load's <see cref="error"/>: the asset's or the engine's word, naming the file.</summary>
    public string? cause { get; private set; }
    public AsyncOperation? operation;
    public float lastActiveTime;

    private Action<MapScene>? onLoaded;
    private Action<MapScene>? failedWaiters;
    private Action<MapScene>? internalOnLoaded;
    private Action<MapScene>? onDestroy;
    internal bool isActive;

    public MapScene(string name) => this.name = name;

    /// <summary>A scene for an engine scene that is already loaded; it is ready at once.</summary>
    public MapScene(Scene scene)
    {
        name = scene.Name;
        this.scene = scene;
        status = SceneStatus.Ready;
    }

    /// <summary>Whether the last load was additive, for a retry of that load.</summary>
    public bool loadedAdditive { get; private set; }

    public bool isLoading => status == SceneStatus.Loading;

    public bool isReady => status == SceneStatus.Ready;

    /// <summary>A load that ended with an error and was not retried.</summary>
    public bool isFailed => error != null && status != SceneStatus.Loading;

    public float progress => status == SceneStatus.Ready ? 1f : operation?.Progress ?? 0f;

    /// <summary>The bundle index a scene name stands for: a registered mapping, else the scene folder's bundle.</summary>
    public static string BundleIndexOf(string sceneName) => AssetSetting.GetPathMapping(sceneName) ?? "scene/" + sceneName + ".bundle";

    public IEnumerator Load(bool additive)
    {
        if (status == SceneStatus.Loading) yield break;
        // the failed load's bundle may be kept for its cache time: asked again, the scene reads its file anew
        if (error != null) AssetManager.UnloadUnheld(BundleIndexOf(name));
        status = SceneStatus.Loading;
        loadedAdditive = additive;
        failedWaiters = null;
        error = null;
        cause = null;
        RaiseUploadSettings();
        var asset = ResourceManager.LoadAsset(BundleIndexOf(name), null, ELoadPriority.Normal);
        while (asset != null && !asset.isFinish) yield return null;
        if (asset == null || !string.IsNullOrEmpty(asset.error))
        {
            ResourceManager.DestroyAsset(asset);
            cause = asset?.error?.Trim();
            Fail("Load asset failed: {0}");
            yield break;
        }
        if (status > SceneStatus.Ready)
        {
            ResourceManager.DestroyAsset(asset);
            RestoreUploadSettings();
            yield break;
        }
        try
        {
            var load = SceneManager.LoadSceneAsync(name, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            // the failed map is told once, by the stop that names it with this cause
            load.LogsFailure = false;
            operation = load;
        }
        catch (Exception e)
        {
            // a scene the source has not, or a scene operation refused: the stop names it with its stack
            operation = null;
            cause = e.ToString();
        }
        if (operation != null) yield return operation;
        ResourceManager.DestroyAsset(asset);
        if (operation == null || !operation.IsDone || SceneManager.GetSceneByName(name) is not { } loaded)
        {
            cause ??= (operation as SceneOperation)?.Error;
            operation = null;
            Fail("Load scene failed: {0}");
            yield break;
        }
        RestoreUploadSettings();
        scene = loaded;
        if (status > SceneStatus.Ready)
        {
            operation = SceneManager.UnloadSceneAsync(loaded);
            yield return operation;
            operation = null;
            yield break;
        }
        landform = FindInScene<Landform.Landform>();
        areaTypes = FindInScene<TerrainAreaTypes>();
        // A map whose landform data were refused would answer every click with no way: the player sees the failure instead.
        if (RefusedLandform() is { } refusal)
        {
            Fail("Load landform failed: {0}: " + refusal.Replace("{", "{{").Replace("}", "}}"));
            yield break;
        }
        status = SceneStatus.Ready;
        Take(ref internalOnLoaded)?.Invoke(this);
        operation = null;
        Take(ref onLoaded)?.Invoke(this);
    }

    private string? RefusedLandform()
    {
        if (landform == null) return null;
        landform.Initialize();
        return landform.navmeshMap?.Refusal ?? landform.heightMap?.Refusal;
    }

    public IEnumerator Destroy(bool removeScene)
    {
        if (!removeScene)
        {
            ResourceManager.OnChangingScene();
            yield break;
        }
        status = SceneStatus.UnLoading;
        if (scene is { IsLoaded: true } loaded)
        {
            operation = SceneManager.UnloadSceneAsync(loaded);
            yield return operation;
        }
        operation = null;
        landform = null;
        status = SceneStatus.Destroyed;
        Take(ref onDestroy)?.Invoke(this);
        ResourceManager.OnChangingScene();
    }

    public void SetActive(bool active)
    {
        if (status > SceneStatus.Ready) return;
        if (status != SceneStatus.Ready)
        {
            isActive = active;
            internalOnLoaded += s => s.SetActive(active);
            return;
        }
        if (scene == null) return;
        if (active) SceneManager.SetActiveScene(scene);
        foreach (var root in scene.GetRootGameObjects()) root.SetActive(active);
        lastActiveTime = Time.RealtimeSinceStartup;
    }

    public void SetOnLoaded(Action<bool>? callback)
    {
        if (callback == null) return;
        if (status == SceneStatus.Ready) callback(string.IsNullOrEmpty(error));
        else onLoaded += s => callback(string.IsNullOrEmpty(s.error));
    }

    public void SetOnDestroy(Action<bool>? callback)
    {
        if (callback == null) return;
        if (status == SceneStatus.Destroyed) callback(string.IsNullOrEmpty(error));
        else onDestroy += s => callback(string.IsNullOrEmpty(s.error));
    }

    /// <summary>
    /// A failed load goes back to <see cref="SceneStatus.Created"/> with its error, and whoever waits for it hears
    /// false at once instead of waiting for a load that will not come.
    /// </summary>
    private void Fail(string format)
    {
        error = string.Format(format, name);
        RestoreUploadSettings();
        if (status == SceneStatus.Loading) status = SceneStatus.Created;
        internalOnLoaded = null;
        failedWaiters = Take(ref onLoaded);
        failedWaiters?.Invoke(this);
    }

    /// <summary>Whoever waited on the failed load waits for the next one too: a retry of the same request.</summary>
    internal void WaitAgainForLoad() => onLoaded += Take(ref failedWaiters);

    /// <summary>Only this scene's own roots: another loaded map's component is never taken for this one's.</summary>
    private T? FindInScene<T>() where T : Component
    {
        if (scene == null) return null;
        foreach (var root in scene.GetRootGameObjects())
            if (root.GetComponentInChildren<T>() is { } own) return own;
        return null;
    }

    private static Action<MapScene>? Take(ref Action<MapScene>? callbacks)
    {
        var taken = callbacks;
        callbacks = null;
        return taken;
    }

    private static void RaiseUploadSettings()
    {
        QualitySettings.AsyncUploadTimeSlice = 4;
        QualitySettings.AsyncUploadBufferSize = 32;
        QualitySettings.AsyncUploadPersistentBuffer = true;
    }

    private static void RestoreUploadSettings()
    {
        QualitySettings.AsyncUploadTimeSlice = 2;
        QualitySettings.AsyncUploadBufferSize = 16;
        QualitySettings.AsyncUploadPersistentBuffer = true;
    }
}
