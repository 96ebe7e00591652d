/*
 * Polls a script module for the current characters and keeps the latest answer as a table for
 * inspection. Awake loads the module and looks up its functions, Update calls GetCharactersInfo at
 * intervals, and OnDestroy disposes the script handles held here.
 */
using Engine;
using Engine.Lua;

namespace Game.Tool;

/// <summary>
/// The character inspector for debugging: a script module answers which characters exist; the inspector asks
/// it again every <see cref="deltaTime"/> seconds. Made on the first request for <see cref="Instance"/>.
/// </summary>
public class CharacterObjectTool : Behaviour
{
    public const string ObjectName = "characterObjectInspector";
    private static readonly object s_Lock = new();
    private static CharacterObjectTool? s_Instance;

    public string scriptFile = "assistant.characterinspector";
    [NonSerialized] public ScriptTable? module;
    [NonSerialized] public ScriptTable? charactersInfo;
    [NonSerialized] public ScriptTable? characterInfo;
    [NonSerialized] public ScriptFunction? getCharactersInfo;
    [NonSerialized] public ScriptFunction? getCharacterInfoById;
    [NonSerialized] public ScriptFunction? setPosition;
    public List<string> layers = [];
    public int characterId;
    public float deltaTime = 0.1f;
    public float elapseTime;

    public static CharacterObjectTool Instance
    {
        get
        {
            lock (s_Lock)
            {
                if (!s_Instance) s_Instance = new GameObject(ObjectName).AddComponent<CharacterObjectTool>();
                return s_Instance!;
            }
        }
    }

    protected override void Awake()
    {
        module = LuaHelper.DoFile(scriptFile);
        // Without a module the function fields stay null, and Update then never calls into the
        // script.
        if (module == null) return;
        getCharactersInfo = module.GetFunction("GetCharactersInfo");
        getCharacterInfoById = module.GetFunction("GetCharacterInfoById");
        setPosition = module.GetFunction("SetPosition");
    }

    protected override void Update()
    {
        elapseTime += Time.DeltaTime;
        if (elapseTime < deltaTime) return;
        // Restarts from zero, dropping the excess: frames of 0.04 s poll at 0.12 s, not 0.1 s.
        elapseTime = 0f;
        // Any entry in layers suspends polling and leaves the last table in place.
        if (layers.Count > 0 || !GameWorld.Character.ScriptHandle.IsSet(getCharactersInfo)) return;
        object? result;
        try
        {
            result = getCharactersInfo!.Invoke();
        }
        catch (LuaException e)
        {
            Debug.LogError("[CharacterObjectTool] " + scriptFile + " GetCharactersInfo failed: " + e);
            return;
        }
        // The old table is released only after a successful call, so a script error keeps the
        // previous answer.
        charactersInfo?.Dispose();
        charactersInfo = result as ScriptTable;
        // A result of another type is not stored, so a disposable one must be released here or its
        // script reference would be left held.
        if (charactersInfo == null) (result as IDisposable)?.Dispose();
    }

    protected override void OnDestroy()
    {
        foreach (var handle in new ScriptRef?[] { module, charactersInfo, characterInfo, getCharactersInfo, getCharacterInfoById, setPosition }) handle?.Dispose();
        // Cleared after disposal so that no field still points to a released handle.
        module = charactersInfo = characterInfo = null;
        getCharactersInfo = getCharacterInfoById = setPosition = null;
    }
}
