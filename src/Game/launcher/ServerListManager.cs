using System.Collections;
using System.Text;
using Aio;
using Engine;
using Engine.Lua;
using GameModule.Update;

namespace Game;

/// <summary>
/// Fetches the server list for the scripts and probes game servers for their load. Probe answers arrive on
/// socket threads and are kept under the manager's lock; readers get a copy. The last list is kept as the bytes it
/// came in, charged to the memory ledger until the next one takes its place.
/// </summary>
public sealed class ServerListManager : Singleton<ServerListManager>
{
    public const float FetchTimeoutSeconds = 10f;

    private static ScriptText? Content;
    private static bool Done;
    private static readonly Dictionary<int, int> serversState = new();
    private static readonly Dictionary<int, ServerLoad> serverLoads = new();

    private Action<ScriptText>? _Callback;
    private bool _StateAltered;

    private ServerListManager()
    {
    }

    /// <summary>The last list, decoded as it is read.</summary>
    public static string ServerContent => Content == null ? string.Empty : Encoding.UTF8.GetString(Content.Utf8.Span);

    public static bool DownloadDone => Done;

    public bool StateAltered
    {
        get
        {
            lock (this) return _StateAltered;
        }
    }

    /// <summary>Waits 0.1 s, then fetches the first server-list URL; the text goes to the callback unread.</summary>
    public IEnumerator GetServerList(Action<ScriptText>? callBack)
    {
        yield return new WaitForSeconds(0.1f);
        _Callback = callBack;
        var url = BootStrapConfig.Instance.serverListUrl?.FirstOrDefault();
        if (string.IsNullOrEmpty(url))
        {
            Debug.LogError("GetServerList: the bootstrap configuration lists no server-list URL.");
            yield break;
        }
        // a failure calls nothing back and keeps the list there was
        yield return DownloadMgr.StartWebGetForScripts(url, CompletedTextHandler, (_, _, _) => { }, FetchTimeoutSeconds);
    }

    /// <summary>A list arrived: it is kept in the last one's place, and handed to the callback.</summary>
    public void CompletedTextHandler(ScriptText content)
    {
        Content?.Dispose();
        Content = content;
        Done = true;
        _Callback?.Invoke(Content);
    }

    public void AddGroupServers(int[] serverids, string[] hosts, int[] ports)
    {
        if (hosts.Length != serverids.Length || ports.Length != serverids.Length)
            throw new ArgumentException("The server ids, hosts and ports must be as many.");
        for (int i = 0; i < serverids.Length; i++) AddTest(serverids[i], hosts[i], ports[i]);
    }

    /// <summary>Starts a load probe for a server unless one is kept for it.</summary>
    public void AddTest(int serverid, string host, int port)
    {
        ServerLoad probe;
        lock (this)
        {
            if (serverLoads.ContainsKey(serverid)) return;
            probe = new ServerLoad(serverid, host, port, Report);
            serverLoads[serverid] = probe;
        }
        probe.TryConnect();
    }

    public Dictionary<int, int> GetServerState()
    {
        lock (this)
        {
            _StateAltered = false;
            return new Dictionary<int, int>(serversState);
        }
    }

    /// <summary>Forgets probes and results; a probe still running may record a late answer.</summary>
    public void ClearServersState()
    {
        lock (this)
        {
            _StateAltered = false;
            serversState.Clear();
            serverLoads.Clear();
        }
    }

    private void Report(int sid, sbyte load)
    {
        lock (this)
        {
            _StateAltered = true;
            // The first answer for a server stays; a second would otherwise fail on the socket thread.
            serversState.TryAdd(sid, load);
        }
    }
}
