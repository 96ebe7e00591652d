using Engine;
using Engine.Lua;
using Game;
using Game.lua;

/// <summary>
/// Timing counters of one of the client's update lists over the running second, published on
/// <see cref="SecondUpdate"/>. A development aid: the samples cost two clock reads a call.
/// </summary>
public class StatusListener
{
    private int m_calltimes;
    private float m_totalcputime;
    private float m_beginsampletime;
    private float m_cpumaxtime;
    // a flag rather than a begin time above 0, so a sample begun at the clock's zero still counts
    private bool m_sampling;

    public int calltimes;
    public float totalcputime;
    public float cputime;
    public float cpumaxtime;
    public string name;
    public int evtid;

    public StatusListener(string name, int evtid)
    {
        this.name = name;
        this.evtid = evtid;
    }

    private static ScriptTable? s_NameHashMap;

    /// <summary>
    /// The names recorded so far, as a table of the current main script state; none without a script state. A
    /// table of a state that is gone (the hot-update restart makes a new one) is rebuilt in the new state from
    /// <see cref="hash_name_map"/>, so the scripts of the new state see every name.
    /// </summary>
    public static ScriptTable? name_hash_map
    {
        get
        {
            var state = LuaMgr.Instance.lua.State;
            if (state == null) return null;
            if (s_NameHashMap is { IsAlive: true } held && held.State == state) return held;
            var table = state.CreateTable();
            foreach (var (hash, name) in hash_name_map) table[name] = (long)hash;
            return s_NameHashMap = table;
        }
        set => s_NameHashMap = value;
    }

    public static Dictionary<int, string> hash_name_map { get; set; } = new();

    public void Reset()
    {
        m_calltimes = 0;
        m_totalcputime = 0f;
        m_cpumaxtime = 0f;
        m_beginsampletime = 0f;
        m_sampling = false;
    }

    public void BeginSample()
    {
        m_beginsampletime = Time.RealtimeSinceStartup;
        m_sampling = true;
    }

    public void EndSample()
    {
        if (!m_sampling) return;
        float elapsed = Time.RealtimeSinceStartup - m_beginsampletime;
        m_calltimes++;
        m_totalcputime += elapsed;
        if (elapsed > m_cpumaxtime) m_cpumaxtime = elapsed;
        m_beginsampletime = 0f;
        m_sampling = false;
    }

    public void SecondUpdate()
    {
        calltimes = m_calltimes;
        totalcputime = m_totalcputime;
        cpumaxtime = m_cpumaxtime;
        if (m_calltimes > 0) cputime = m_totalcputime / m_calltimes;
        m_calltimes = 0;
        m_totalcputime = 0f;
        m_cpumaxtime = 0f;
    }

    /// <summary>Attaches listeners to the client's frame, late-frame and per-second lists and returns them in that order.</summary>
    public static StatusListener[] RegistStatusListeners()
    {
        var client = Client.Current ?? throw new InvalidOperationException("[StatusListener] The client is not running");
        var update = new StatusListener("Client:Update", 0);
        var late = new StatusListener("Client:LateUpdate", 0);
        var second = new StatusListener("Client:SecondUpdate", 0);
        client.Updater_StatusListener = update;
        client.LateUpdater_StatusListener = late;
        client.SecondUpdater_StatusListener = second;
        return [update, late, second];
    }

    public static bool CanSample() => name_hash_map != null;

    public static void StringToHash(string? name)
    {
        if (!CanSample() || name == null) return;
        int hash = GameCommon.Res.ResourceEnvironment.stringToHash(name);
        name_hash_map![name] = (long)hash;
        hash_name_map[hash] = name;
    }

    public static void Profiler_BeginSample(int hashcode)
    {
    }

    public static void Profiler_EndSample()
    {
    }
}
