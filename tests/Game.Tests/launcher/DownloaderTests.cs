using System.Text;
using GameModule.Update;

namespace Game.Tests.launcher;

/// <summary>The resumable single-file downloader against a server that honours ranges and one that does not.</summary>
[Collection(LauncherCollection.Name)]
public sealed class DownloaderTests : IDisposable
{
    private const string Body = "0123456789abcdefghij";
    private readonly LauncherFixture _f = new();
    private readonly List<(ErrorCode Code, string Msg, byte[]? Bytes)> _completed = new();
    private readonly List<(float Progress, long Index, long Count)> _progress = new();

    public void Dispose() => _f.Dispose();

    private string Target => _f.Root + "/out/file.bin";

    private void Run(string url, string path)
    {
        using var downloader = new Downloader(url, path, (p, i, c, _) => _progress.Add((p, i, c)), (code, msg, bytes) => _completed.Add((code, msg, bytes)));
        downloader.Run();
        _f.Pump(() =>
        {
            downloader.Update();
            return downloader.IsFinish;
        });
    }

    private void LeaveTemp(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target + DownloaderHandler.TempSuffix, text);
    }

    [Fact]
    public void A_file_source_that_honours_the_range_resumes_after_the_bytes_already_there()
    {
        var source = _f.Root + "/source.bin";
        File.WriteAllText(source, Body);
        LeaveTemp(Body[..8]);

        Run(new Uri(source).AbsoluteUri, Target);

        Assert.Equal((ErrorCode.SUCCESS, ""), (_completed.Single().Code, _completed.Single().Msg));
        Assert.Equal(Body, File.ReadAllText(Target));
        Assert.False(File.Exists(Target + DownloaderHandler.TempSuffix));
        Assert.Equal((1f, Body.Length, Body.Length), _progress[^1]);
        Assert.True(_progress[0].Index > 8, "the resumed part counts after what was there");
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_file_instead_of_appending_it()
    {
        _f.Server.Put("/whole.bin", Body);
        LeaveTemp("stale bytes of an earlier try");

        Run(_f.Server.Url + "/whole.bin", Target);

        Assert.Contains(_f.Server.Requests, r => r.Path == "/whole.bin");
        Assert.Equal(ErrorCode.SUCCESS, _completed.Single().Code);
        Assert.Equal(Body, File.ReadAllText(Target));
    }

    [Theory]
    [InlineData("0123456789abcdefghij")]
    [InlineData("0123456789abcdefghij and what a broken run wrote after it")]
    public void A_temporary_file_at_or_past_the_files_size_is_dropped_on_416_and_the_download_starts_over(string left)
    {
        _f.Server.Put("/ranged.bin", Body);
        _f.Server.SetFault("/ranged.bin", Fault.Ranges);
        LeaveTemp(left);

        Run(_f.Server.Url + "/ranged.bin", Target);

        Assert.Equal(ErrorCode.SUCCESS, _completed.Single().Code);
        Assert.Equal(Body, File.ReadAllText(Target));
        Assert.Equal(2, _f.Server.Requests.Count(r => r.Path == "/ranged.bin"));
        Assert.False(File.Exists(Target + DownloaderHandler.TempSuffix));
    }

    [Fact]
    public void A_download_into_memory_hands_over_the_bytes_and_a_missing_file_its_error()
    {
        _f.Server.Put("/mem.bin", Body);
        Run(_f.Server.Url + "/mem.bin", string.Empty);
        Run(_f.Server.Url + "/missing.bin", Target);

        Assert.Equal(Body, Encoding.UTF8.GetString(_completed[0].Bytes!));
        Assert.Equal(ErrorCode.ERROR, _completed[1].Code);
        Assert.Contains("404", _completed[1].Msg);
        Assert.False(File.Exists(Target));
    }
}
