/*
 * Exercises the screenshot helpers: scaling a texture down, compressing it to a JPEG, and
 * capturing the screen, a rectangle or a camera. Captures finish during a later frame, so these
 * tests start one, tick the loop and then look at what the callback received and what was written.
 * Files go to the persistent data path, whose contents the camera test also uses to show that an
 * empty file name writes nothing.
 */
using Engine;

namespace Game.Tests.Platform;

[Collection(PlatformCollection.Name)]
public class ScreenCaptureTests : PlatformTestBase
{
    private string Stored(string name) => Path.Combine(Application.PersistentDataPath, name);

    /// <summary>
    /// Stores each pixel's own x in red and y in green, so a pixel of a result tells where it was
    /// taken from. Coordinates must stay within 0 to 255 to survive the colour range.
    /// </summary>
    private static Texture2D Numbered(int width, int height)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGB24, false);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            texture.SetPixel(x, y, new Color(x / 255f, y / 255f, 0f, 1f));
        return texture;
    }

    [Fact]
    public void TextureCut_halves_by_taking_every_second_pixel_from_the_origin()
    {
        var cut = ScreenCapture.TextureCut(Numbered(101, 51), 0.5f)!;
        // 101 × 0.5 = 50.5 and 51 × 0.5 = 25.5 are both cut down to whole pixels.
        Assert.Equal((50, 25), (cut.Width, cut.Height));
        for (int y = 0; y < 25; y++)
        for (int x = 0; x < 50; x++)
        {
            // Pixel (3, 4) of the cut must carry the numbers (6, 8).
            var pixel = cut.GetPixel(x, y);
            Assert.Equal((2 * x, 2 * y), ((int)MathF.Round(pixel.R * 255), (int)MathF.Round(pixel.G * 255)));
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_ratio_of_zero_or_less_keeps_the_texture_and_compress_destroys_it(float ratio)
    {
        var texture = Numbered(8, 4);
        Assert.Same(texture, ScreenCapture.TextureCut(texture, ratio));
        ScreenCapture.Compress(Stored("small.jpg"), texture, 80, ratio);
        // A frame passes before the check, so a destruction deferred to the end of the frame is
        // seen too.
        Loop.Tick(0f);
        Assert.False(Engine.Object.IsAlive(texture));
        // FF D8 is the marker that opens a JPEG file.
        Assert.True(File.ReadAllBytes(Stored("small.jpg")).AsSpan(0, 2).SequenceEqual(new byte[] { 0xFF, 0xD8 }));
        Assert.Null(ScreenCapture.TextureCut(null, 1f));
    }

    [Fact]
    public void The_default_capture_covers_the_whole_screen_and_writes_a_jpeg()
    {
        // The screen size is shared by the whole process, so the finally block sets 1280 × 720
        // again even when an assertion fails.
        Screen.SetSize(320, 200, 96f);
        try
        {
            (Texture2D Texture, string File)? got = null;
            ScreenCapture.DefalutCapture(Stored("shot.jpg"), (t, f) => got = (t, f));
            Loop.Tick(0.02f);
            Assert.NotNull(got);
            Assert.Equal((320, 200, Stored("shot.jpg")), (got!.Value.Texture.Width, got.Value.Texture.Height, got.Value.File));
            Assert.True(File.Exists(Stored("shot.jpg")));
        }
        finally
        {
            Screen.SetSize(1280, 720, 96f);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("/etc/shot.jpg")]
    public void A_rectangle_capture_that_cannot_write_calls_nothing_back(string fileName)
    {
        bool called = false;
        global::Util.StartCo(ScreenCapture.CaptureByRect(new Rect(0, 0, 4, 4), fileName, (_, _) => called = true));
        Loop.Tick(0.02f);
        Assert.False(called);
    }

    [Fact]
    public void A_camera_capture_leaves_the_camera_on_the_screen_and_without_a_file_still_calls_back()
    {
        var camera = new GameObject("Cam").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(16, 16, 24);
        Texture2D? got = null;
        // The rectangle is larger than the camera's 16 × 16 target; the picture must follow the
        // rectangle, and the target must be detached afterwards.
        ScreenCapture.CameraCaptureFile(camera, new Rect(0, 0, 40, 30), "", t => got = t);
        Loop.Tick(0.02f);
        Assert.NotNull(got);
        Assert.Equal((40, 30), (got!.Width, got.Height));
        Assert.Null(camera.TargetTexture);
        Assert.Null(RenderTexture.Active);
        Assert.Empty(Directory.GetFiles(Application.PersistentDataPath));

        ScreenCapture.CameraCaptureFile(camera, new Rect(0, 0, 40, 30), Stored("cam.jpg"), _ => { });
        Loop.Tick(0.02f);
        Assert.True(File.Exists(Stored("cam.jpg")));
    }
}
