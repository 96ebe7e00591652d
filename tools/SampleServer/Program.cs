/*
 * Reads the options, starts a RealmServer and keeps the process alive until Ctrl-C. The main
 * thread merely waits, and leaving the program disposes the server.
 */
using System.Globalization;
using SampleServer;

// The sample realm's game server on 127.0.0.1: dotnet run --project tools/SampleServer [-- --port N]
var port = SampleMessages.DefaultPort;
var misbehave = Misbehaviour.None;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing, signed or out-of-range value, such as 70000, fails this guard and falls
        // through to the usage text and exit code 2.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--misbehave" when i + 1 < args.Length && Enum.TryParse<Misbehaviour>(args[i + 1], ignoreCase: true, out var m):
            misbehave = m;
            i++;
            break;
        default:
            Console.Error.WriteLine("usage: SampleServer [--port N] [--misbehave truncated|oversized|wrongkey]");
            Console.Error.WriteLine("  --port N       listen on 127.0.0.1:N (default 7301; 0 picks a free port)");
            Console.Error.WriteLine("  --misbehave M  answer logins wrongly, to try the client's error handling");
            return 2;
    }
}
using var server = new RealmServer(port, misbehave, Console.WriteLine);
// Prints the server's own Port, since a requested 0 is replaced by the one picked.
Console.WriteLine($"sample realm listening on 127.0.0.1:{server.Port}; Ctrl-C stops it");
var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once, before the wait returns and the
    // server is disposed.
    e.Cancel = true;
    stop.Set();
};
stop.Wait();
return 0;
