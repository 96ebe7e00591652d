/*
 * Checks that a request for a local file, named by a file URL or a plain path, behaves like one
 * answered by a web server: status codes, byte ranges, text and file downloads. Each test puts its
 * files in a temporary folder of its own, runs a request on one and compares the outcome with the
 * bytes written.
 */
using System.Text;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class FileUrlTests : IDisposable
{
    // a loop of the test's own: requests deliver through its dispatcher
    public FileUrlTests() => _ = new EngineLoop();

    /// <summary>
    /// The space and the ü in the folder's name have to be escaped in a URL, so the tests using
    /// file URLs also check that the path is decoded again.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("file url ü-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string WriteFile(string name, byte[] content)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, content);
        return path;
    }

    public static TheoryData<bool> UrlForms => new() { true, false };

    [Theory]
    [MemberData(nameof(UrlForms))]
    public void FileIsReadLikeAWebResponse(bool asFileUrl)
    {
        // An unescaped # would start a URL's fragment and cut the name short. The text begins with
        // a byte order mark, which the Text read below must leave out.
        var path = WriteFile("bootstrap #1.json", Encoding.UTF8.GetBytes("\uFEFF{\"formal\":1}"));
        // AbsoluteUri gives the escaped file URL; the other case passes the bare path as it is.
        var url = asFileUrl ? new Uri(path).AbsoluteUri : path;
        using var request = WebTestKit.Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"formal\":1}", request.Text);
        Assert.True(request.IsFile);
    }

    [Fact]
    public void LargeFileBytesArriveWhole()
    {
        var payload = WebTestKit.Pattern(3_000_000);
        using var request = WebTestKit.Run(WebRequest.Get(new Uri(WriteFile("data.zip", payload)).AbsoluteUri));

        Assert.Equal(payload, request.Data);
        Assert.Equal(payload.Length, request.DownloadedBytes);
    }

    [Fact]
    public void MissingFileIs404()
    {
        using var request = WebTestKit.Run(WebRequest.Get(new Uri(Path.Combine(_folder, "none.txt")).AbsoluteUri));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains("none.txt", request.Error);
    }

    /// <summary>
    /// Each row gives the range, the offset and length expected of a 100-byte file, and the status.
    /// "bytes=-5" means the last five, from 95; "bytes=90-500" is cut at the end, leaving 10;
    /// "bytes=100-" starts past the last index, 99, and gets 416. A unit other than bytes is
    /// ignored and the whole file comes with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-", 10, 90, 206)]
    [InlineData("bytes=10-19", 10, 10, 206)]
    [InlineData("bytes=-5", 95, 5, 206)]
    [InlineData("bytes=90-500", 90, 10, 206)]
    [InlineData("bytes=100-", 0, 0, 416)]
    [InlineData("items=1-2", 0, 100, 200)]
    public void RangeOfAFile(string range, int offset, int length, int status)
    {
        var payload = WebTestKit.Pattern(100);
        using var request = WebRequest.Get(WriteFile("r.bin", payload));
        request.SetRequestHeader("Range", range);
        WebTestKit.Run(request);

        Assert.Equal(status, request.ResponseCode);
        if (status == 416) Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        else Assert.Equal(payload.AsSpan(offset, length).ToArray(), request.Data);
    }

    [Fact]
    public void FileCanBeCopiedThroughAFileDownload()
    {
        var payload = WebTestKit.Pattern(200_000);
        var source = WriteFile("source.bin", payload);
        // The folder "copy" does not exist beforehand; the download has to create it here as it
        // does for a web address.
        var target = Path.Combine(_folder, "copy", "target.bin");
        using var request = WebTestKit.Run(WebRequest.GetFile(new Uri(source).AbsoluteUri, target));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(payload, File.ReadAllBytes(target));
    }

    [Fact]
    public void PostingToAFileIsAnError()
    {
        using var request = WebRequest.Post(new Uri(WriteFile("x.txt", [1])).AbsoluteUri, new WebForm());
        WebTestKit.Run(request);
        // Files can be read but not posted to, and the refusal comes as the request's result, not
        // as an exception from Post or Run.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }
}
