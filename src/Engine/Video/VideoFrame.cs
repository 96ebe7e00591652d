namespace Engine.Video;

/// <summary>A decoded picture: RGBA, 8 bits a channel, bottom row first (the layout of textures).</summary>
public sealed class VideoFrame(long index, double time, int width, int height, byte[] pixels)
{
    public long Index { get; } = index;

    /// <summary>Presentation time in seconds from the start of the clip.</summary>
    public double Time { get; } = time;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Pixels { get; } = pixels;
}
