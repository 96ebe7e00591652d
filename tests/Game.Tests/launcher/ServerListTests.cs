/*
 * Tests the two jobs of ServerListManager: fetching the server list as plain text, and probing
 * servers for their load. The fetch tests start a coroutine on the fixture, step frames by hand
 * and pump until the callback has run. The probe test answers from its own TCP listener with
 * hand-built frames. The manager is one shared instance, so its probe state is cleared before and
 * after each test.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using GameModule.Update;

namespace Game.Tests.launcher;

[Collection(LauncherCollection.Name)]
public sealed class ServerListTests : IDisposable
{
    private readonly LauncherFixture _f = new();
    private readonly ServerListManager _list = ServerListManager.Instance;

    public ServerListTests() => _list.ClearServersState();

    public void Dispose()
    {
        _list.ClearServersState();
        _f.Dispose();
    }

    [Fact]
    public void The_list_text_goes_to_the_callback_unread_and_a_time_out_calls_nothing()
    {
        BootStrapConfig.Instance.serverListUrl = [_f.Server.Url + "/servers"];
        _f.Server.Put("/servers", "any text, the scripts read it");
        var received = new List<string>();

        _f.Run(_list.GetServerList(text => received.Add(text.Text)));
        _f.Frame(0.1f);
        _f.Pump(() => received.Count == 1);
        Assert.Equal("any text, the scripts read it", ServerListManager.ServerContent);
        Assert.True(ServerListManager.DownloadDone);

        // Headers arrive but no body, so the request stays open until the time-out.
        _f.Server.SetFault("/servers", Fault.Stall);
        _f.Run(_list.GetServerList(text => received.Add(text.Text)));
        _f.Frame(0.1f);
        // The second request must have reached the server before time is moved on, or the time-out
        // would not be tested on a running fetch.
        _f.Pump(() => _f.Server.PathsFetched.Count(p => p == "/servers") == 2);
        _f.Frame(ServerListManager.FetchTimeoutSeconds);
        _f.Frame();
        Assert.Single(received);
    }

    // the list is kept as the bytes it came in, charged until the next list takes its place
    [Fact]
    public void The_last_list_is_kept_charged_until_the_next_replaces_it()
    {
        var url = _f.Server.Url + "/servers";
        BootStrapConfig.Instance.serverListUrl = [url];
        // Sums what the ledger charges to the list's address; int.MaxValue keeps small holders
        // from being cut off.
        long Held() => _f.Ledger.LargestHolders(int.MaxValue).Where(h => h.Holder == url).Sum(h => h.Bytes);
        var received = new List<string>();
        // The long list comes first, so a charge that was not given back would show: 300,015 bytes
        // instead of 15. Both texts are ASCII, so their length equals their bytes.
        foreach (var list in new[] { new string('a', 300_000), "the second list" })
        {
            _f.Server.Put("/servers", list);
            _f.Run(_list.GetServerList(text => received.Add(text.Text)));
            _f.Frame(0.1f);
            // The count is checked first because received[^1] throws on an empty list.
            _f.Pump(() => received.Count > 0 && received[^1] == list);

            Assert.Equal(list, ServerListManager.ServerContent);
            Assert.Equal(list.Length, Held());
        }
    }

    [Fact]
    public async Task Probes_record_one_load_per_server_until_cleared()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var answering = Task.Run(async () =>
        {
            // Two answers in all, one per round below. A second probe for the repeated id 7 would
            // use up the answer meant for the second round.
            for (int i = 0; i < 2; i++)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var frame = new byte[8 + 13];
                BinaryPrimitives.WriteInt32BigEndian(frame, 29609);
                // The frame is an 8-byte header, whose second big-endian number is the payload
                // length, then 13 bytes with the load last.
                BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), 13);
                // The load is a signed byte: -3 travels as 253 and must be read back as -3.
                frame[^1] = (byte)(sbyte)(i == 0 ? 42 : -3);
                await client.GetStream().WriteAsync(frame);
                await Task.Delay(50);
            }
        });

        Assert.Empty(_list.GetServerState());
        Assert.False(_list.StateAltered);
        _list.AddGroupServers([7, 7], ["127.0.0.1", "127.0.0.1"], [port, port]);
        _f.Pump(() => _list.StateAltered);
        Assert.Equal(new Dictionary<int, int> { [7] = 42 }, _list.GetServerState());
        // Taking the loads leaves StateAltered false, so the next pump waits for a new result.
        Assert.False(_list.StateAltered);

        _list.ClearServersState();
        _list.AddTest(7, "127.0.0.1", port);
        _f.Pump(() => _list.StateAltered);
        Assert.Equal(new Dictionary<int, int> { [7] = -3 }, _list.GetServerState());
        // Brings out a failure in the listener task, and the limit keeps a missing connection from
        // hanging the test.
        await answering.WaitAsync(HangGuard.Limit);
    }
}
