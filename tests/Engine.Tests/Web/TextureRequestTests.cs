/*
 * Downloads pictures from a loopback HTTP server and checks the texture, the error text and the
 * bytes still charged to a memory ledger. Most tests prepare the answer first, let WebTestKit.Run
 * send the request and drain a dispatcher until it is done, then read the result from the
 * request's DownloadHandlerTexture. The first test takes those steps by hand, because it has to
 * look at the ledger after the completion is posted but before it is delivered. Tests with a
 * ledger of their own dispose the request before they check the final balance, since the request
 * holds the body until then.
 */
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>Pictures are decoded on the transfer's worker, within their bounds and the memory budget.</summary>
public sealed class TextureRequestTests
{
    // a loop of the test's own: requests deliver through its dispatcher
    public TextureRequestTests() => _ = new EngineLoop();

    [Fact]
    public void A_picture_is_decoded_before_its_completion_reaches_the_main_thread_and_its_pixels_stay_charged_until_it_is_destroyed()
    {
        var memory = new MemoryLedger(64L << 20);
        var picture = new Texture2D(300, 200);
        // The pixel in the last column and row: reading it back at the same place fails if the
        // picture comes back cut short or flipped.
        picture.SetPixel(299, 199, Color.Red);
        var png = picture.EncodeToPNG();
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, png));
        var dispatcher = new MainThreadDispatcher();
        // The dispatcher is set here and not by WebTestKit.Run, which would drain it before the
        // ledger could be read.
        using var request = new WebRequest(server.Url("/face.png"), WebRequest.MethodGet, new DownloadHandlerTexture(memory)) { Dispatcher = dispatcher };

        request.Send();
        // Waits without draining, so the completion stays posted and undelivered. The range below
        // starts at 4 x 300 x 200 = 240000 bytes for the pixels and leaves 2 MiB over for the
        // body, which is still held.
        HangGuard.Until(() => dispatcher.PendingCount > 0, () => Thread.Sleep(2), "the completion's post");
        // the decoded pixels are counted before the frame sees anything: the decoding is done
        Assert.InRange(memory.HeldBytes, 4L * 300 * 200, 4L * 300 * 200 + (2L << 20));
        WebTestKit.Pump(dispatcher, () => request.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var texture = ((DownloadHandlerTexture)request.DownloadHandler!).Texture!;
        Assert.Equal((300, 200), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(299, 199));
        // the body went back with the request; the pixels stay charged to the texture until it is destroyed
        request.Dispose();
        Assert.Equal(4L * 300 * 200, memory.HeldBytes);
        // Destroyed at once, because the ledger is read on the next line with no frame in between.
        Object.DestroyImmediate(texture);
        Assert.Equal(0, memory.HeldBytes);
    }

    /// <summary>
    /// The bound is on the product, 4096 x 4096 = 16777216, and not on either side. 4097 x 4096 is
    /// over it by one column (16781312), and 65536 x 257 by one row, since 65536 x 256 would just
    /// fit.
    /// </summary>
    [Theory]
    [InlineData(8192, 8192)]
    [InlineData(4097, 4096)]
    [InlineData(65536, 257)]
    public void A_picture_whose_header_says_more_pixels_than_a_picture_may_have_is_refused_unread_with_the_bound(int width, int height)
    {
        var memory = new MemoryLedger(64L << 20);
        // only the header says so: what follows could never be decoded, and is not tried
        var claim = PngClaiming(width, height);
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, claim));
        using var request = WebTestKit.Run(new WebRequest(server.Url("/huge.png"), WebRequest.MethodGet, new DownloadHandlerTexture(memory)));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal($"The picture is {width} x {height} pixels, more than the 16777216 (4096 x 4096) a fetched picture may have.", request.Error);
        Assert.Null(((DownloadHandlerTexture)request.DownloadHandler!).Texture);
        request.Dispose();
        Assert.Equal(0, memory.HeldBytes);
    }

    [Fact]
    public void Decoded_pixels_that_do_not_fit_in_the_budget_fail_with_the_budget_named()
    {
        // The pixels need 1024 x 1024 x 4 = 4194304 bytes, four times the 1048576 an answer may
        // hold here. Their number, 1048576, is well under the 16777216 a picture may have, so it
        // is the budget that refuses them.
        var memory = new MemoryLedger(2L << 20, smallRoomBytes: 1L << 20);
        var png = new Texture2D(1024, 1024).EncodeToPNG();
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, png));
        using var request = WebTestKit.Run(new WebRequest(server.Url("/big.png"), WebRequest.MethodGet, new DownloadHandlerTexture(memory)));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("The picture's 1024 x 1024 decoded pixels is more than the 1048576 bytes an answer may hold of the 2097152 bytes of the memory ledger.", request.Error);
        request.Dispose();
        Assert.Equal(0, memory.HeldBytes);
    }

    /// <summary>
    /// The first body has no picture signature at all. The second is a whole PNG signature with
    /// nothing after it, so it passes the first check and fails on the missing header.
    /// </summary>
    [Theory]
    [InlineData("<html>", "Cannot decode texture: Not a PNG or JPEG image.")]
    [InlineData("\x89PNG\r\n\x1a\n", "Cannot decode texture: PNG image does not start with its header.")]
    public void UndecodablePictureIsADataProcessingError(string body, string error)
    {
        // Each character becomes one byte, so the signature's first character goes out as the
        // single byte 0x89; as UTF-8 it would take two bytes and no longer be a signature.
        using var server = new LoopbackHttpServer(x => x.RespondAsync(200, System.Text.RegularExpressions.Regex.Unescape(body).Select(c => (byte)c).ToArray()));
        using var request = WebTestKit.Run(WebRequest.GetTexture(server.Url("/face.png")));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Null(((DownloadHandlerTexture)request.DownloadHandler!).Texture);
    }

    [Fact]
    public void ErrorStatusDecodesNothing()
    {
        // The body is a valid picture, so a missing texture can only come from the 404.
        using var server = new LoopbackHttpServer(x => x.RespondAsync(404, new Texture2D(2, 2).EncodeToPNG()));
        using var request = WebTestKit.Run(WebRequest.GetTexture(server.Url("/face.png")));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Null(((DownloadHandlerTexture)request.DownloadHandler!).Texture);
    }

    [Fact]
    public void ByDefaultAPngBecomesATexture2D()
    {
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
        // Written by the server's handler and read by the test's thread, hence the Interlocked
        // calls.
        long sent = 0;
        using var server = new LoopbackHttpServer(async x =>
        {
            // The unannounced body carries no length, so only closing the connection could mark
            // its end.
            x.CloseConnection = true;
            if (announced) await x.WriteHeadAsync(200, 1L << 30);
            else await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            var block = WebTestKit.Pattern(64 * 1024);
            // At most 4096 blocks of 64 KiB. A client that never hangs up then fails the check on
            // the bytes sent.
            while (Interlocked.Read(ref sent) < 256L << 20)
            {
                await x.WriteAsync(block);
                Interlocked.Add(ref sent, block.Length);
            }
        });
        using var request = WebTestKit.Run(WebRequest.GetTexture(server.Url("/endless.png")));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains(announced ? "announces 1073741824 bytes, more than the 16777216" : "runs past the 16777216 bytes", request.Error);
        Assert.Null(((DownloadHandlerTexture)request.DownloadHandler!).Texture);
        Assert.InRange(request.DownloadedBytes, 0, DownloadHandlerTexture.MaxPictureBytes);
        // Counts what the server could write, which may be more than the client took, because the
        // connection buffers data in between. The limit is therefore loose: half of the 256 MiB at
        // which the server stops.
        Assert.InRange(Interlocked.Read(ref sent), 0, 128L << 20);
    }

    // a PNG signature and a header chunk claiming the size, then a damaged rest
    private static byte[] PngClaiming(int width, int height)
    {
        // The fields of a PNG header: four bytes each for width and height, then bit depth, colour
        // type, compression, filter and interlace. The last three stay zero.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel and, below, colour type 6, which is RGB with alpha: a valid
        // combination, so the size is what there is to refuse.
        header[8] = 8;
        header[9] = 6;
        // A chunk adds 12 bytes to its data: four for the length, four for the type and four for a
        // checksum, which is left zero here. The data therefore starts at offset 8.
        var chunk = new byte[12 + 13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, 13);
        "IHDR"u8.CopyTo(chunk.AsSpan(4));
        header.CopyTo(chunk, 8);
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. chunk, .. WebTestKit.Pattern(4096)];
    }
}
