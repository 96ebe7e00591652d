/*
 * Checks how ServerUrlConfig.Load reads config/urlconfig.xml, through the one shared
 * ServerUrlConfig.Instance. Each test puts something at that path, calls Load, then reads the
 * properties and, where the read fails, the errors the fixture collected. Since the instance
 * outlives a test, a test that expects a value to stay unchanged sets that value first.
 */
using Game.Platform;

namespace Game.Tests.launcher;

[Collection(LauncherCollection.Name)]
public sealed class ServerUrlConfigTests : IDisposable
{
    private readonly LauncherFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static void Write(string xml)
    {
        var path = ApplicationManager.GetPath("config/urlconfig.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, xml);
    }

    [Fact]
    public void Elements_anywhere_give_their_first_attribute_and_a_later_one_wins()
    {
        // ServerListUrl occurs twice: its first element gives x, not y, and the second element
        // replaces that with "three". UpdateServer sits one level deeper, and its value is split
        // at the bars.
        Write("<root><a><UpdateServer v=\"a|b|c\"/></a><ServerListUrl x=\"one\" y=\"two\"/><ServerListUrl z=\"three\"/><Other k=\"v\"/></root>");
        var config = ServerUrlConfig.Instance;

        config.Load();

        Assert.Equal(["a", "b", "c"], config.UpdateServer!);
        Assert.Equal("three", config.ServerlistUrl);
    }

    [Fact]
    public void A_broken_file_keeps_what_was_read_before_the_fault_and_logs_it()
    {
        // BulletionUrl has no attribute to give, which is the fault: the element before it is kept
        // and the one after it is not taken.
        Write("<root><QueryRoleServer u=\"http://q\"/><BulletionUrl/><UpdateAppUrl u=\"late\"/></root>");
        var config = ServerUrlConfig.Instance;
        config.UpdateAppUrl = null;

        config.Load();

        Assert.Equal("http://q", config.QueryRoleServer);
        Assert.Null(config.UpdateAppUrl);
        Assert.Contains(_f.Log, l => l.Type == Engine.LogType.Error && l.Message.StartsWith("ServerUrlConfig.Load"));
    }

    // a FIFO no writer opens: a read of it by name would wait for ever
    [Fact]
    public void A_fifo_at_the_files_place_is_refused_unread_and_logged()
    {
        var path = ApplicationManager.GetPath("config/urlconfig.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!) mkfifo.WaitForExit();
        var config = ServerUrlConfig.Instance;
        config.QueryRoleServer = "kept";

        config.Load();

        Assert.Equal("kept", config.QueryRoleServer);
        Assert.Contains(_f.Log, l => l.Type == Engine.LogType.Error && l.Message.StartsWith("ServerUrlConfig.Load") && l.Message.Contains("no plain file"));
    }
}
