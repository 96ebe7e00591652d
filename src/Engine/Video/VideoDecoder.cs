/*
 * Builds ffmpeg command lines that write raw pictures or sound to standard output, and wraps each
 * in a DecodeWorker that cuts the stream into fixed-size records. The record size must match the
 * requested output format exactly, or every later record would start at the wrong byte.
 */
using System.Globalization;

namespace Engine.Video;

/// <summary>Decodes the pictures of a clip from a start frame, at the clip's own frame rate, bottom row first as textures hold them.</summary>
internal static class VideoDecoder
{
    public const int QueueCapacity = 6;

    public static DecodeWorker<VideoFrame> Start(VideoClip clip, long firstFrame)
    {
        // Turns the frame index into seconds for -ss: frame 45 at 30 frames a second starts at
        // 1.5.
        var start = firstFrame / clip.FrameRate;
        var rate = clip.FrameRate.ToString("R", CultureInfo.InvariantCulture);
        string[] arguments =
        [
            "-v", "error", "-nostdin",
            "-ss", start.ToString("0.######", CultureInfo.InvariantCulture),
            "-i", clip.OriginalPath,
            "-map", "0:v:0", "-an", "-vf", $"fps={rate},vflip",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        ];
        // Four bytes per RGBA pixel, so a 1920 by 1080 picture takes 8,294,400 bytes.
        int size = clip.Width * clip.Height * 4;
        return new DecodeWorker<VideoFrame>(arguments, size, QueueCapacity, (n, bytes, read) =>
        {
            // The worker counts from 0 at each start, so the offset restores the index within the
            // clip.
            long index = firstFrame + n;
            return new VideoFrame(index, index / clip.FrameRate, clip.Width, clip.Height, bytes);
        });
    }
}

/// <summary>Decodes one audio track of a clip to interleaved 32-bit float samples, in chunks.</summary>
internal static class VideoAudioDecoder
{
    private const int ChunkFrames = 2048;

    public static DecodeWorker<float[]> Start(VideoClip clip, ushort track, double startSeconds)
    {
        var info = clip.AudioTracks[track];
        string[] arguments =
        [
            "-v", "error", "-nostdin",
            "-ss", startSeconds.ToString("0.######", CultureInfo.InvariantCulture),
            "-i", clip.OriginalPath,
            "-map", $"0:a:{track}", "-vn",
            "-f", "f32le", "-ac", info.Channels.ToString(CultureInfo.InvariantCulture),
            "-ar", info.SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1",
        ];
        // A stereo chunk is 2048 * 2 * 4 = 16,384 bytes.
        int size = ChunkFrames * info.Channels * sizeof(float);
        return new DecodeWorker<float[]>(arguments, size, 16, (_, bytes, read) =>
        {
            // The last chunk may be short, so the array is sized by the bytes read: 1,000 bytes
            // make 250 samples.
            var samples = new float[read / sizeof(float)];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * sizeof(float));
            return samples;
        });
    }
}
