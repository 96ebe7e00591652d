using System.Numerics;
using Engine;
using Engine.Scenes;
using Game;
using GameCommon.Res;

namespace GameWorld.Map;

/// <summary>
/// The map scenes of the running game: a table by name, the current scene and the world light direction. Loads
/// and re-shows scenes, keeps additive ones hidden until they are unloaded or the table outgrows
/// <see cref="GameSetting.maxSceneCount"/>, and reports load progress. Main thread only.
/// </summary>
public class MapSceneManager : Singleton<MapSceneManager>
{
    private Vector4 m_CurrentDirLight = new(1f, 0f, 0f, 0f);
    private Action<bool>? onLoaded;
    private readonly Dictionary<string, MapScene> m_Scenes = new();
    private bool m_Subscribed;

    public MapSceneManager()
    {
        current = new MapScene(SceneManager.ActiveScene);
        m_Scenes.Add(current.name, current);
        behaviour = MapSceneBehaviour.Create(this);
        SceneManager.SceneLoaded += OnEngineSceneLoaded;
        m_Subscribed = true;
    }

    /// <summary>The manager when one was made, without making one.</summary>
    internal static MapSceneManager? Existing => Volatile.Read(ref s_instance);

    public MapScene? current { get; set; }

    public IReadOnlyDictionary<string, MapScene> scenes => m_Scenes;

    public MapSceneBehaviour? behaviour { get; set; }

    public Vector4 currentDirLight
    {
        get => m_CurrentDirLight;
        set => m_CurrentDirLight = value;
    }

    public Landform.Landform? landform => current?.landform;

    public TerrainAreaTypes? areaTypes => current?.areaTypes;

    public bool isReady => current is { isReady: true };

    /// <summary>The current scene's load ended with an error; <see cref="error"/> says which.</summary>
    public bool isFailed => current is { isFailed: true };

    public string? error => current?.error;

    public string? currentSceneName => current?.name;

    public float progress => current?.progress ?? 0f;

    public int SceneCount => m_Scenes.Count;

    public void LoadScene(string sceneName, bool additive, Action<bool>? callback)
    {
        if (string.IsNullOrEmpty(sceneName)) return;
        if (m_Scenes.TryGetValue(sceneName, out var known) && known.isFailed)
        {
            Reload(known, additive, callback);
            return;
        }
        if (sceneName == current?.name) return;
        if (known != null)
        {
            ChangeCurrentScene(known, additive, startsSingleLoad: false);
            known.SetOnLoaded(callback);
            return;
        }
        var scene = new MapScene(sceneName);
        m_Scenes.Add(sceneName, scene);
        ChangeCurrentScene(scene, additive, startsSingleLoad: !additive);
        scene.SetOnLoaded(callback);
        StartRoutine(scene.Load(additive));
        ApplySceneLimit();
    }

    public void ChangeScene(string sceneIndex) => LoadScene(sceneIndex, false, null);

    /// <summary>The callback hears about the scene it asked for, also when that scene is already current.</summary>
    public void ChangeScene(string sceneIndex, Action<bool>? callback)
    {
        if (!string.IsNullOrEmpty(sceneIndex) && sceneIndex == current?.name && !current.isFailed) current.SetOnLoaded(callback);
        else LoadScene(sceneIndex, false, callback);
    }

    /// <summary>
    /// A scene whose load failed (its bundle may still have been downloading) is loaded again when asked for; in
    /// single mode the other maps are already gone, so only a new load can leave the player somewhere.
    /// </summary>
    private void Reload(MapScene scene, bool additive, Action<bool>? callback)
    {
        if (scene != current) ChangeCurrentScene(scene, additive, startsSingleLoad: !additive);
        else
        {
            scene.SetActive(true);
            if (!additive) ForgetOthers(engineUnloadsThem: true);
        }
        scene.SetOnLoaded(callback);
        StartRoutine(scene.Load(additive));
    }

    /// <summary>Loads the current scene again after its load failed; whoever waited on the failed load hears how this one ends.</summary>
    public void RetryFailedLoad()
    {
        if (current is not { isFailed: true } scene) return;
        scene.WaitAgainForLoad();
        Reload(scene, scene.loadedAdditive, null);
    }

    public void LoadSceneSilent(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || m_Scenes.ContainsKey(sceneName)) return;
        var scene = new MapScene(sceneName);
        m_Scenes.Add(sceneName, scene);
        StartRoutine(scene.Load(true));
        ApplySceneLimit();
    }

    public void UnLoadScene(string? sceneName) => UnLoadScene(sceneName, null);

    /// <summary>Unloading the current scene also clears <see cref="current"/>, so no caller keeps using a removed scene.</summary>
    public void UnLoadScene(string? sceneName, Action<bool>? callback)
    {
        if (sceneName == null) return;
        if (m_Scenes.Count == 1 && sceneName == current?.name)
        {
            Debug.LogError(string.Format("Can't unload current scene: {0} when scene Count ==1", sceneName));
            return;
        }
        if (!m_Scenes.TryGetValue(sceneName, out var scene)) return;
        scene.SetOnDestroy(callback);
        m_Scenes.Remove(sceneName);
        if (scene == current) current = null;
        StartRoutine(scene.Destroy(true));
    }

    public System.Collections.IEnumerator UnLoadSceneDirect(string sceneName)
    {
        if (SceneManager.GetSceneByName(sceneName) is not { } loaded) yield break;
        yield return SceneManager.UnloadSceneAsync(loaded);
    }

    public void UnLoadAllSceneExceptCurrent() => ForgetOthers(engineUnloadsThem: false);

    public void RegisterOnSceneLoaded(Action<bool>? callback) => onLoaded += callback;

    public void InvokeOnLoaded()
    {
        var callbacks = onLoaded;
        onLoaded = null;
        callbacks?.Invoke(true);
    }

    public GameObject[] GetCurrentSceneRootObjects() => SceneManager.ActiveScene.GetRootGameObjects();

    public bool IsSceneLoaded(string? sceneName) => sceneName != null && m_Scenes.ContainsKey(sceneName);

    public void CleanUp() => ResourceManager.OnChangingScene();

    public void Clear()
    {
        if (m_Subscribed) SceneManager.SceneLoaded -= OnEngineSceneLoaded;
        m_Subscribed = false;
        m_Scenes.Clear();
        current = null;
        Interlocked.CompareExchange(ref s_instance, null, this);
    }

    private void ChangeCurrentScene(MapScene scene, bool additive, bool startsSingleLoad)
    {
        current?.SetActive(false);
        scene.SetActive(true);
        current = scene;
        if (!additive) ForgetOthers(engineUnloadsThem: startsSingleLoad);
    }

    /// <summary>
    /// Drops every other scene from the table. A single-mode load that follows unloads them in the engine; when
    /// none follows (the new current scene was already known), they are unloaded here, so none stays loaded unowned.
    /// </summary>
    private void ForgetOthers(bool engineUnloadsThem)
    {
        var others = m_Scenes.Values.Where(s => s != current && s.name != current?.name).ToList();
        foreach (var scene in others)
        {
            StartRoutine(scene.Destroy(!engineUnloadsThem));
            m_Scenes.Remove(scene.name);
        }
    }

    /// <summary>Above the limit, the hidden scenes shown longest ago are unloaded first.</summary>
    private void ApplySceneLimit()
    {
        while (m_Scenes.Count > GameSetting.maxSceneCount)
        {
            var oldest = m_Scenes.Values.Where(s => s != current && s.isReady).OrderBy(s => s.lastActiveTime).FirstOrDefault();
            if (oldest == null) return;
            UnLoadScene(oldest.name);
        }
    }

    private void StartRoutine(System.Collections.IEnumerator routine)
    {
        if (behaviour == null) throw new InvalidOperationException("[MapSceneManager] The routine host is gone; the manager was cleared");
        behaviour.StartCoroutine(routine);
    }

    private void OnEngineSceneLoaded(Scene scene, LoadSceneMode mode) => InvokeOnLoaded();
}
