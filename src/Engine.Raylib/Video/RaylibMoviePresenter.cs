/*
 * Draws movie frames through one texture that is reused while the frame size stays the same.
 * Present uploads a new frame if given one, then clears the window and draws the texture; Upload
 * replaces the texture on a size change, and Dispose releases it. A width of 0 stands for no
 * texture throughout.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Video.Raylib;

/// <summary>Shows a modal full-screen movie in the raylib window, and reports clicks, touches and keys.</summary>
public sealed unsafe class RaylibMoviePresenter : IMoviePresenter, IDisposable
{
    private Raylib_cs.Texture2D _texture;
    private int _width, _height;

    public Vector2 ScreenSize => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public bool ShouldClose => Rl.WindowShouldClose();

    /// <summary>
    /// A null frame redraws the last one uploaded, or shows only the background before the first.
    /// </summary>
    public void Present(VideoFrame? frame, Color background, MovieRect destination)
    {
        if (frame != null) Upload(frame);
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(
            (byte)(background.R * 255), (byte)(background.G * 255), (byte)(background.B * 255), (byte)255));
        if (_width > 0)
        {
            // Frames are stored bottom row first: a negative source height draws them upright.
            var source = new Rectangle(0, 0, _width, -_height);
            var target = new Rectangle(destination.X, destination.Y, destination.Width, destination.Height);
            Rl.DrawTexturePro(_texture, source, target, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        Rl.EndDrawing();
    }

    /// <summary>
    /// GetKeyPressed takes a key off raylib's queue, so a call consumes the key press it reports.
    /// </summary>
    public bool InputReceived() =>
        Rl.GetKeyPressed() != 0 || Rl.IsMouseButtonPressed(Raylib_cs.MouseButton.Left) || Rl.IsMouseButtonPressed(Raylib_cs.MouseButton.Right);

    private void Upload(VideoFrame frame)
    {
        if (frame.Width != _width || frame.Height != _height)
        {
            Dispose();
            var image = Rl.GenImageColor(frame.Width, frame.Height, Raylib_cs.Color.Black);
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            _texture = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            _width = frame.Width;
            _height = frame.Height;
        }
        // UpdateTexture reads width * height * 4 bytes, so the frame's pixels must fill that in
        // RGBA order.
        fixed (byte* pixels = frame.Pixels) Rl.UpdateTexture(_texture, pixels);
    }

    public void Dispose()
    {
        if (_width == 0) return;
        Rl.UnloadTexture(_texture);
        _width = _height = 0;
    }
}
