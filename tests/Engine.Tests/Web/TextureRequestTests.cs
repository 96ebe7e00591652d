using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>The texture factory is process-wide; only this class sets it.</summary>
public sealed class TextureRequestTests : IDisposable
{
    // a loop of the test's own: requests deliver through its dispatcher
    public TextureRequestTests() => _ = new EngineLoop();

    private readonly Func<byte[], object>? _previous = DownloadHandlerTexture.TextureFactory;

    public void Dispose() => DownloadHandlerTexture.TextureFactory = _previous;

    [Fact]
    public void PictureBytesGoThroughTheInstalledFactoryOnTheMainThread()
    {
        int? decodedOn = null;
        DownloadHandlerTexture.TextureFactory = bytes =>
        {
            decodedOn = Environment.CurrentManagedThreadId;
            return new FakeTexture(bytes.Length);
        };
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, WebTestKit.Pattern(1234)));
        using var request = WebTestKit.Run(WebRequest.GetTexture(server.Url("/face.png")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(new FakeTexture(1234), ((DownloadHandlerTexture)request.DownloadHandler!).Texture);
        Assert.Equal(Environment.CurrentManagedThreadId, decodedOn);
    }

    [Fact]
    public void UndecodablePictureIsADataProcessingError()
    {
        DownloadHandlerTexture.TextureFactory = _ => throw new InvalidDataException("not a PNG");
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, "<html>"));
        using var request = WebTestKit.Run(WebRequest.GetTexture(server.Url("/face.png")));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("not a PNG", request.Error);
        Assert.Null(((DownloadHandlerTexture)request.DownloadHandler!).Texture);
    }

    [Fact]
    public void ErrorStatusDecodesNothing()
    {
        var calls = 0;
        DownloadHandlerTexture.TextureFactory = _ => ++calls;
        using var server = new LoopbackHttpServer(x => x.RespondAsync(404, "gone"));
        using var request = WebTestKit.Run(WebRequest.GetTexture(server.Url("/face.png")));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ByDefaultAPngBecomesATexture2D()
    {
        DownloadHandlerTexture.TextureFactory = _previous;
        var picture = new Texture2D(3, 2);
        picture.SetPixel(2, 1, Color.Red);
        var png = picture.EncodeToPNG();
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, png));
        using var request = WebTestKit.Run(WebRequest.GetTexture(server.Url("/face.png")));

        var texture = Assert.IsType<Texture2D>(((DownloadHandlerTexture)request.DownloadHandler!).Texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(2, 1));
    }

    // a server that never stops sending a picture, or announces one of a gigabyte; it gives up after 256 MB
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_past_a_pictures_size_is_refused_with_its_cause_and_little_is_read(bool announced)
    {
        var calls = 0;
        DownloadHandlerTexture.TextureFactory = _ => ++calls;
        long sent = 0;
        using var server = new LoopbackHttpServer(async x =>
        {
            x.CloseConnection = true;
            if (announced) await x.WriteHeadAsync(200, 1L << 30);
            else await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            var block = WebTestKit.Pattern(64 * 1024);
            while (Interlocked.Read(ref sent) < 256L << 20)
            {
                await x.WriteAsync(block);
                Interlocked.Add(ref sent, block.Length);
            }
        });
        using var request = WebTestKit.Run(WebRequest.GetTexture(server.Url("/endless.png")));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains(announced ? "announces 1073741824 bytes, more than the 16777216" : "runs past the 16777216 bytes", request.Error);
        Assert.Equal(0, calls);
        Assert.InRange(request.DownloadedBytes, 0, DownloadHandlerTexture.MaxPictureBytes);
        Assert.InRange(Interlocked.Read(ref sent), 0, 128L << 20);
    }

    private sealed record FakeTexture(int Size);
}
