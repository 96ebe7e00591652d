using System.Collections;
using Engine;
using Engine.Assets;
using Debug = Engine.Debug;
using Object = Engine.Object;

namespace GameCommon.Res;

/// <summary>
/// The one entry through which scripts and the system ask for assets and ready-made scene objects: start-up
/// bundles and preload list, the registry of per-index loaders, numbered scene-object loads, releases, the
/// scene-change clean-up, shaders, script and data texts, and patch sizes of bundles.
/// </summary>
public partial class ResourceManager : SingletonBehaviour<ResourceManager>
{
    public enum StateType
    {
        Created = 0,
        Inited = 1,
        PreLoaded = 2,
        Running = 3,
        Ended = 4,
    }

    public const string SHADER_BUNDLE = "shaders/allshaders.bundle";
    public const string SHADER_VARIANTS = "qe_shadervariants";
    public const string CONFIG_BUNDLE = "scripts/config.bundle";
    public static readonly LoadConfig StartupBundleConfig = new(0x04010011u);
    public static readonly LoadConfig PreloadConfig = new(0x04010311u);

    public static AssetBundle? allShadersBundle;
    public static AssetBundle? allConfigBundle;
    public static AssetBundle? allLuaBundle;
    public static Dictionary<string, object?> m_LoadedShader = new();
    private static readonly Dictionary<int, Action<ResourceBehaviour?>> s_CallbackIds = new();
    private static readonly Dictionary<string, ResourceLoader> s_Loaders = new();
    // each held delivery with what a restart does instead of it
    private static readonly List<(Action Deliver, Action Drop)> s_Held = new();
    internal static int s_CurrentCallbackId;

    [NonSerialized]
    public AssetReferencer assetRef = new();
    private StateType m_State = StateType.Created;
    private bool m_IsInited;

    public static IReadOnlyDictionary<string, ResourceLoader> loaders => s_Loaders;

    public bool isReady => m_State > StateType.Inited;

    /// <summary>The script bundle of this build: "scripts/lua.bundle" on 64-bit, "scripts/lua32.bundle" otherwise.</summary>
    public static string LuaBundleIndex => IntPtr.Size == 8 ? "scripts/lua.bundle" : "scripts/lua32.bundle";

    public static LoadConfig GetDefaultConfig() => LoadConfig.ASSET_DEFAULT;

    protected override void Awake() => ResourceInit();

    /// <summary>Loads the shader, data-table and script bundles and the preload list; runs once per facade.</summary>
    public void ResourceInit()
    {
        if (m_IsInited) return;
        m_IsInited = true;
        assetRef.owner = this;
        m_State = StateType.Inited;
        StartCoroutine(CollectGarbageRepeatedly(ResourceEnvironment.settings.gcCollectInterval));

        AssetManager.LoadAsset(SHADER_BUNDLE, asset =>
        {
            // a shader file that does not read fails the bundle's asset, not the bundle: the other shaders serve
            allShadersBundle = (asset as AssetFromBundle)?.bundle?.assetBundle ?? AssetManager.OpenBundle(SHADER_BUNDLE);
            RegisterBundleShaders();
            if (allShadersBundle?.LoadAsset(SHADER_VARIANTS) is ShaderVariantCollection variants)
                variants.WarmUp();
        }, StartupBundleConfig, (byte)ELoadPriority.Normal);
        var preload = ResourceEnvironment.settings.preloadFiles;
        allConfigBundle = AssetManager.LoadBundle(CONFIG_BUNDLE, StartupBundleConfig, false, (byte)ELoadPriority.Highest).assetBundle;
        allLuaBundle = AssetManager.LoadBundle(LuaBundleIndex, StartupBundleConfig, false, (byte)ELoadPriority.Highest).assetBundle;
        AssetManager.LoadAssets(preload, map =>
        {
            m_State = StateType.PreLoaded;
            assetRef.AddAssets(map);
        }, PreloadConfig);
    }

    /// <summary>
    /// Opens the script bundle again from its file, for a script start run again after a failure: the scripts
    /// are then read from the bundle installed now, not from the copy opened at the start.
    /// </summary>
    public static void ReopenScriptBundle()
    {
        if (AssetManager.bundles.TryGetValue(LuaBundleIndex, out var opened))
        {
            AssetManager.bundles.m_Assets.Remove(LuaBundleIndex);
            opened.Unload(true);
        }
        allLuaBundle = AssetManager.LoadBundle(LuaBundleIndex, StartupBundleConfig, false, (byte)ELoadPriority.Highest).assetBundle;
    }

    public static void Clear()
    {
    }

    public void LogLoadAsset(string index)
    {
    }

    public static object? GetLoader(string index) => s_Loaders.TryGetValue(index, out var loader) ? loader : null;

    /// <summary>Makes and registers the loader for a type name of <see cref="EAssetType"/>; a loader stored under the index is replaced.</summary>
    public static ResourceLoader CreateLoader(string index, string type)
    {
        var assetType = Enum.Parse<EAssetType>(type);
        var loader = CreateLoaderByAssetType(assetType) ?? throw new ResourceException("[Resource] Create Loader Failed: " + type);
        loader.index = index;
        s_Loaders[index] = loader;
        return loader;
    }

    internal static ResourceLoader? CreateLoaderByAssetType(EAssetType type) => type switch
    {
        EAssetType.Texture or EAssetType.Atlas or EAssetType.Audio or EAssetType.Scene or EAssetType.Font => new AssetLoader(),
        EAssetType.Dialog => new UILoader(),
        EAssetType.Effect => new EffectLoader(),
        EAssetType.Character => new CharacterLoader(),
        EAssetType.Avatar => new AvatarLoader(),
        EAssetType.Weapon => new WeaponLoader(),
        EAssetType.SubModel => new SubModelLoader(),
        EAssetType.Model2D => new Model2D(),
        EAssetType.PlotAsset => new PlotAsset(),
        EAssetType.Video => new VideoLoader(),
        EAssetType.StaticObject => new StaticObjectLoader(),
        _ => null,
    };

    private static IAssetLoader? AssetLoaderOf(string index) => s_Loaders.TryGetValue(index, out var l) ? l as IAssetLoader : null;

    private static IGameObjectLoader? GameObjectLoaderOf(string? index) =>
        index != null && s_Loaders.TryGetValue(index, out var l) ? l as IGameObjectLoader : null;

    public static Asset? LoadAsset(string index, Action<Asset?>? callback) => LoadAsset(index, callback, ELoadPriority.Normal);

    public static Asset? LoadAsset(string index, Action<Asset?>? callback, ELoadPriority priority)
    {
        try
        {
            var loader = AssetLoaderOf(index);
            return loader != null
                ? loader.LoadAsset(index, callback, priority)
                : AssetManager.LoadAsset(index, callback, GetDefaultConfig(), (byte)priority);
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            callback?.Invoke(null);
            return null;
        }
    }

    /// <summary>The bundle a texture's index names: "texture/" and the name and ".bundle", unless it is a bundle's path already.</summary>
    internal static string TextureBundleOf(string index) => index.StartsWith("texture/", StringComparison.Ordinal) ? index : "texture/" + index + ".bundle";

    public static Asset? LoadTextureDirect(string index, Action<Asset?>? callback)
    {
        try
        {
            index = TextureBundleOf(index);
            return AssetManager.LoadAsset(index, callback, GetDefaultConfig(), (byte)ELoadPriority.Normal);
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            callback?.Invoke(null);
            return null;
        }
    }

    public static Asset? LoadAudioDirect(string index, Action<Asset?>? callback)
    {
        if (!index.StartsWith("audio/", StringComparison.Ordinal)) index = "audio/" + index + ".bundle";
        return LoadAsset(index, callback, ELoadPriority.Normal);
    }

    public static Asset? LoadAssetSync(string index)
    {
        try
        {
            var loader = AssetLoaderOf(index);
            return loader != null ? loader.LoadAssetSync(index) : AssetManager.LoadAssetSync(index, GetDefaultConfig());
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            return null;
        }
    }

    /// <summary>
    /// Loads every index and hands over the map once each distinct index has arrived (failures as nothing).
    /// An empty list starts nothing and calls nothing.
    /// </summary>
    public static void LoadAssets(List<string>? indexes, Action<Dictionary<string, Asset?>>? callback)
    {
        if (indexes == null || indexes.Count == 0) return;
        var map = new Dictionary<string, Asset?>();
        int expected = indexes.Distinct().Count();
        foreach (var index in indexes)
        {
            var key = index;
            LoadAsset(key, asset =>
            {
                if (map.ContainsKey(key)) return;
                map[key] = asset;
                if (map.Count == expected) callback?.Invoke(map);
            }, ELoadPriority.Normal);
        }
    }

    /// <summary>Ids run 1 to 2,147,483,647 and start again at 1; -1 means nothing was loaded.</summary>
    internal static int NextCallbackId()
    {
        if (s_CurrentCallbackId == int.MaxValue) s_CurrentCallbackId = 0;
        return ++s_CurrentCallbackId;
    }

    /// <summary>Hands the result to the callback waiting under the id, once; false when none waits.</summary>
    internal static bool TryCallLoadCallback(int id, ResourceBehaviour? result)
    {
        if (!s_CallbackIds.Remove(id, out var callback)) return false;
        callback(result);
        return true;
    }

    public static int LoadGameObject(string index, Action<ResourceBehaviour?>? callback, object?[]? parameters)
    {
        if (callback == null) return -1;
        int id = NextCallbackId();
        s_CallbackIds[id] = callback;
        try
        {
            var loader = GameObjectLoaderOf(index);
            // what the pool answers at once is handed over here: the closures of a load are made only for a load
            if (loader != null && loader.TryTakePooled(index, out var pooled)) Deliver(id, index, pooled);
            else StartLoad(id, index, loader, parameters);
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            TryCallLoadCallback(id, null);
        }
        return id;
    }

    private static void StartLoad(int id, string index, IGameObjectLoader? loader, object?[]? parameters)
    {
        if (loader != null)
        {
            loader.LoadGameObject(index, b => Deliver(id, index, b), parameters);
            return;
        }
        AssetManager.LoadAsset(index, asset =>
        {
            ResourceBehaviour? made = null;
            if (ResourceTool.Check<object, GameObject>(typeof(ResourceManager), index, asset))
            {
                made = ResourceBehaviour.CreateBehaviour<ResourceBehaviour>(index, asset!.asset!);
                made.source = SourceOf(index, asset);
                made.assetRef!.AddAsset(asset);
            }
            Deliver(id, index, made);
        }, GetDefaultConfig(), (byte)ELoadPriority.Normal);
    }

    /// <summary>
    /// An object whose caller gave up on it (<see cref="RemoveLoad"/>) is released rather than left in the scene. A
    /// load that made nothing is logged once with the file and the cause, which the caller's nothing does not carry:
    /// by the asset that failed, or here when the asset loaded and still made nothing. The player is told that the
    /// game goes on without it only once the caller has had it: a caller that cannot go on stops the start-up, and
    /// its failure dialog says so instead.
    /// </summary>
    private static void Deliver(int id, string index, ResourceBehaviour? made)
    {
        // while the start-up is stopped on its failure dialog the game waits: what arrives is handed over after Retry
        if (ResourceEnvironment.startupStopped())
        {
            Hold(id, index, made);
            return;
        }
        var stopped = false;
        if (!made)
        {
            if (!AssetToldWhy(index)) RepeatedLoadFailures.Warn("[Resource] LoadGameObject failed: " + index, FailureOf(index));
            stopped = ResourceEnvironment.stoppedForDamagedFile(index, BundlesOf(index));
        }
        if (!TryCallLoadCallback(id, made) && made) DestroyGameObject(made);
        if (!made && !stopped && !ResourceEnvironment.startupStopped()) Game.Notices.Show(NotLoadedNotice(index));
    }

    private static void Hold(int id, string index, ResourceBehaviour? made) => Hold(() => Deliver(id, index, made), () =>
    {
        s_CallbackIds.Remove(id);
        if (made) DestroyGameObject(made);
    });

    /// <summary>
    /// Calls <paramref name="deliver"/> now, or, while the start-up is stopped on its failure dialog, once the game
    /// goes on, in the order held with the objects this manager holds: what a load tells the scripts waits as
    /// they do. A restart drops it (<see cref="DropHeld"/>).
    /// </summary>
    public static void DeliverOnceGoingOn(Action deliver)
    {
        if (ResourceEnvironment.startupStopped()) Hold(deliver, static () => { });
        else deliver();
    }

    private static void Hold(Action deliver, Action drop)
    {
        s_Held.Add((deliver, drop));
        if (s_Held.Count == 1) Instance.StartCoroutine(DeliverHeldOnceGoingOn());
    }

    private static IEnumerator DeliverHeldOnceGoingOn()
    {
        while (ResourceEnvironment.startupStopped()) yield return null;
        var held = s_Held.ToArray();
        s_Held.Clear();
        foreach (var (deliver, _) in held) deliver();
    }

    /// <summary>
    /// Forgets the deliveries held while the start-up was stopped, destroying their objects: for the restart, whose
    /// scripts go before they could be told. The manager's end does the same.
    /// </summary>
    public static void DropHeld()
    {
        foreach (var (_, drop) in s_Held) drop();
        s_Held.Clear();
    }

    /// <summary>Why the last load of the object made nothing: the asset's or its bundle's error, after the file it
    /// reads when that is not the index; null when no load of it failed.</summary>
    public static string? LoadFailure(string index)
    {
        var path = PathOf(index);
        var cause = CauseOf(path);
        if (cause == null) return null;
        return path == index ? cause : path + ": " + cause;
    }

    /// <summary>What the player is told of an object that did not load: the game goes on without it.</summary>
    public static string NotLoadedNotice(string index) => "\"" + index + "\" did not load; the game goes on without it.";

    private static string PathOf(string index) => s_Loaders.TryGetValue(index, out var loader) && loader.assetPath != null ? loader.assetPath : index;

    // a failed asset logged its own line for this request (Asset.OnFinish, or the load that threw)
    private static bool AssetToldWhy(string index) =>
        AssetManager.assets.TryGetValue(PathOf(index), out var asset) && asset.asset == null && !string.IsNullOrEmpty(asset.error);

    private static string SourceOf(string index, Asset asset) =>
        asset is AssetFromBundle { bundle.assetBundle: { } loaded } && loaded.GetAllAssetNames() is [var entry, ..] ? index + ", entry " + entry : index;

    /// <summary>The bundle the object was read from and the bundles it depends on, each once.</summary>
    private static List<Bundle> BundlesOf(string index)
    {
        var found = new List<Bundle>();
        if (!AssetManager.bundles.TryGetValue(PathOf(index), out var first)) return found;
        var waiting = new Stack<Bundle>();
        waiting.Push(first);
        while (waiting.TryPop(out var bundle))
        {
            if (found.Contains(bundle)) continue;
            found.Add(bundle);
            foreach (var dependency in bundle.dependencies) waiting.Push(dependency);
        }
        return found;
    }

    private static string FailureOf(string index)
    {
        var path = PathOf(index);
        var where = path == index ? "" : " (" + path + ")";
        var cause = CauseOf(path);
        return cause == null ? where : where + ": " + cause;
    }

    private static string? CauseOf(string path)
    {
        var cause = AssetManager.assets.TryGetValue(path, out var asset) ? asset.error?.TrimEnd() : null;
        // a bundle that did not open keeps its reason, which the asset does not carry
        if (AssetManager.bundles.TryGetValue(path, out var bundle) && !string.IsNullOrEmpty(bundle.error) && cause?.Contains(bundle.error.TrimEnd()) != true)
            cause = string.IsNullOrEmpty(cause) ? bundle.error.TrimEnd() : cause + "; " + bundle.error.TrimEnd();
        return string.IsNullOrEmpty(cause) ? null : cause;
    }

    public static bool RemoveLoad(int id) => s_CallbackIds.Remove(id);

    public static GameObject CopyGameObject(GameObject go)
    {
        var behaviour = go.GetComponent<ResourceBehaviour>();
        return behaviour != null ? behaviour.Instantiate(null).GameObject : Object.Instantiate(go);
    }

    public static ResourceBehaviour CopyGameObject(ResourceBehaviour behaviour) => behaviour.Instantiate(null);

    public static void DestroyAsset(Asset? asset)
    {
        if (asset != null) AssetManager.DestroyAsset(asset);
    }

    public static void DestroyAsset(List<Asset?>? assets)
    {
        if (assets == null) return;
        foreach (var a in assets) DestroyAsset(a);
    }

    public static void DestroyAsset(Dictionary<string, Asset?>? assets)
    {
        if (assets == null) return;
        foreach (var a in assets.Values) DestroyAsset(a);
    }

    public static void DestroyAsset(Object? obj)
    {
        if (obj is GameObject go) DestroyGameObject(go);
        else if (obj) Debug.Log("TryDestroy asset" + obj!.Name);
    }

    public static void DestroyGameObject(GameObject? go)
    {
        try
        {
            if (!go) return;
            var behaviour = go!.GetComponent<ResourceBehaviour>();
            if (behaviour != null) DestroyGameObject(behaviour);
            else Object.DestroyImmediate(go);
        }
        catch (Exception e)
        {
            Debug.Log(e.ToString());
        }
    }

    public static void DestroyGameObject(ResourceBehaviour? behaviour)
    {
        try
        {
            if (!behaviour) return;
            var loader = GameObjectLoaderOf(behaviour!.index);
            if (loader != null) loader.DestroyGameObject(behaviour);
            else Object.Destroy(behaviour.GameObject);
        }
        catch (Exception e)
        {
            Debug.Log(e.ToString());
        }
    }

    /// <summary>Releases all audio, lets the engine unload what nothing references, and collects garbage.</summary>
    public static void OnChangingScene()
    {
        ResourceEnvironment.releaseAllAudio();
        Engine.Resources.UnloadUnusedAssets();
        GarbageCollection();
    }

    internal static void GarbageCollection() => GC.Collect();

    public static object? LoadShader(string name)
    {
        if (m_LoadedShader.TryGetValue(name, out var cached)) return cached;
        if (allShadersBundle == null || allShadersBundle.IsUnloaded)
        {
            Debug.LogError("allShadersBundle is null!!!!!!!!!!!!");
            return null;
        }
        // A shader source becomes a shader of the engine, so materials and Shader.Find see it by its name.
        var loaded = allShadersBundle.LoadAsset(name);
        var shader = loaded is ShaderAsset source ? Shader.FromAsset(source) : loaded;
        m_LoadedShader[name] = shader;
        return shader;
    }

    // Materials of later bundles name their shaders, and the warm-up names variants: every shader source of the
    // shader bundle is made a shader of the engine as soon as the bundle is there.
    private static void RegisterBundleShaders()
    {
        if (allShadersBundle == null || allShadersBundle.IsUnloaded) return;
        foreach (var entry in allShadersBundle.GetAllAssetNames())
        {
            if (allShadersBundle.GetKind(entry) != AssetKind.Shader) continue;
            try
            {
                LoadShader(AssetDecoders.ObjectName(entry));
            }
            catch (InvalidDataException e)
            {
                // the materials that name it say so; the shader's own file and fault are told here once
                Debug.LogError("[Resource] The shader file " + entry + " of " + SHADER_BUNDLE + " cannot be used: " + e);
            }
        }
    }

    public static object? ShaderFindMobile(string shaderEditorName, string shaderBundleName) => LoadShader(shaderBundleName);

    /// <exception cref="ScriptBundleException">The script bundle is not open, or the script's entry is damaged; it names the bundle and why.</exception>
    public static TextAsset? LoadLua(string name)
    {
        var bundle = OpenScriptBundle();
        try
        {
            return bundle.LoadAsset<TextAsset>(name);
        }
        catch (InvalidDataException e)
        {
            // a damaged entry is a damaged file, not an error of the script: the file is what the launcher mends
            StopForDamagedFile(LuaBundleIndex, bundle);
            throw new ScriptBundleException(LuaBundleIndex, e.Message, e);
        }
    }

    /// <exception cref="ScriptBundleException">The script bundle is not open.</exception>
    public static bool ExistLua(string name) => OpenScriptBundle().Contains(name);

    // without the bundle no script can be told missing or there: the file that did not load is what to mend
    private static AssetBundle OpenScriptBundle()
    {
        if (allLuaBundle is { IsUnloaded: false } open) return open;
        string? cause = null;
        if (AssetManager.bundles.TryGetValue(LuaBundleIndex, out var bundle))
            cause = string.Join(": ", new[] { bundle.error?.Trim(), bundle.cause?.Trim() }.Where(t => !string.IsNullOrEmpty(t)).Distinct());
        throw new ScriptBundleException(LuaBundleIndex, cause);
    }

    public static TextAsset? LoadConfigData(string name)
    {
        if (allConfigBundle == null || allConfigBundle.IsUnloaded)
        {
            Debug.LogError("LoadConfig is null!!!!!!!!!!!!");
            return null;
        }
        try
        {
            return allConfigBundle.LoadAsset<TextAsset>(name);
        }
        catch (InvalidDataException)
        {
            StopForDamagedFile(name, allConfigBundle);
            throw;
        }
    }

    /// <summary>Stops the road for the installed file that holds <paramref name="file"/>, once it is told as damaged.</summary>
    private static void StopForDamagedFile(string index, AssetBundle file)
    {
        if (DamagedEntries.Holding(file) is { } bundle) ResourceEnvironment.stoppedForDamagedFile(index, [bundle]);
    }

    protected override void OnDestroy()
    {
        DropHeld();
        s_Loaders.Clear();
        ReleaseInstance();
    }

    private static IEnumerator CollectGarbageRepeatedly(float interval)
    {
        if (interval <= 0) yield break;
        while (true)
        {
            yield return new WaitForSeconds(interval);
            GarbageCollection();
        }
    }
}
