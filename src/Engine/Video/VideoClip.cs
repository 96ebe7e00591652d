/*
 * Runs ffprobe on a file and turns its JSON report into an immutable description that the decoders
 * take their sizes, rates and tracks from. Open checks the file, collects the output and hands it
 * to Parse, which works on text alone and starts no process. Missing or unparsable numbers become
 * 0 in the small helpers, and Parse then picks a fallback or rejects the file.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Video;

/// <summary>One audio stream of a video file.</summary>
public readonly record struct VideoAudioTrack(int Channels, int SampleRate, string Language);

/// <summary>
/// A video file and what its container says about it. Opening probes the file once; decoding is done by
/// the player, so a clip can be shared by several players.
/// </summary>
public sealed class VideoClip
{
    private VideoClip(string path, int width, int height, double frameRate, double length, IReadOnlyList<VideoAudioTrack> audio)
    {
        OriginalPath = path;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        Length = length;
        AudioTracks = audio;
    }

    public string Name => Path.GetFileNameWithoutExtension(OriginalPath);

    public string OriginalPath { get; }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    /// <summary>Duration in seconds.</summary>
    public double Length { get; }

    /// <summary>
    /// Rounded from the duration, not counted: 10 s at 29.97 gives 299.7, so 300. An unknown length
    /// of 0 still yields 1, so the last frame index is never negative.
    /// </summary>
    public ulong FrameCount => (ulong)Math.Max(1, Math.Round(Length * FrameRate));

    public IReadOnlyList<VideoAudioTrack> AudioTracks { get; }

    public ushort AudioTrackCount => (ushort)AudioTracks.Count;

    /// <summary>Probes the file; a missing, unreadable or video-less file throws <see cref="VideoException"/>.</summary>
    public static VideoClip Open(string path)
    {
        if (!File.Exists(path)) throw new VideoException($"[Video] Video file not found: {path}");
        using var probe = MediaTools.Start(MediaTools.FfprobePath,
            ["-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,channels,sample_rate,duration:stream_tags=language:format=duration", "-of", "json", path]);
        // Standard error is drained in the background while standard output is read to its end;
        // reading them one after the other could block both processes once a pipe fills up.
        var stderr = probe.StandardError.ReadToEndAsync();
        var json = probe.StandardOutput.ReadToEnd();
        probe.WaitForExit();
        if (probe.ExitCode != 0)
            throw new VideoException($"[Video] Can't open video {path}: {FirstLine(stderr.Result)}");
        return Parse(path, json);
    }

    internal static VideoClip Parse(string path, string probeJson)
    {
        using var document = JsonDocument.Parse(probeJson);
        var root = document.RootElement;
        int width = 0, height = 0;
        // The container's duration comes first; 0 means unknown and lets the video stream's own
        // duration stand in below.
        double rate = 0, length = Number(root, "format", "duration");
        var audio = new List<VideoAudioTrack>();
        bool hasVideo = false;
        if (root.TryGetProperty("streams", out var streams))
        {
            foreach (var stream in streams.EnumerateArray())
            {
                var kind = stream.TryGetProperty("codec_type", out var k) ? k.GetString() : null;
                // Only the first video stream counts, matching the 0:v:0 that the picture decoder
                // maps.
                if (kind == "video" && !hasVideo)
                {
                    hasVideo = true;
                    width = stream.GetProperty("width").GetInt32();
                    height = stream.GetProperty("height").GetInt32();
                    rate = Rate(stream, "avg_frame_rate");
                    // An average rate of "0/0" reads as 0, so the stream's other rate is tried,
                    // and 30 is the last resort further down.
                    if (rate <= 0) rate = Rate(stream, "r_frame_rate");
                    if (length <= 0 && stream.TryGetProperty("duration", out var d)) length = ParseDouble(d.GetString());
                }
                else if (kind == "audio")
                {
                    var language = stream.TryGetProperty("tags", out var tags) && tags.TryGetProperty("language", out var l) ? l.GetString() ?? "" : "";
                    // Tracks are added in stream order, because a track's position in this list is
                    // the number the sound decoder passes to ffmpeg as 0:a:N.
                    audio.Add(new VideoAudioTrack(
                        stream.TryGetProperty("channels", out var c) ? c.GetInt32() : 2,
                        (int)ParseDouble(stream.TryGetProperty("sample_rate", out var s) ? s.GetString() : "44100"),
                        language));
                }
            }
        }
        if (!hasVideo || width <= 0 || height <= 0) throw new VideoException($"[Video] No video stream in {path}");
        if (rate <= 0) rate = 30;
        return new VideoClip(path, width, height, rate, Math.Max(length, 0), audio);
    }

    private static double Number(JsonElement root, string obj, string name) =>
        root.TryGetProperty(obj, out var o) && o.TryGetProperty(name, out var v) ? ParseDouble(v.GetString()) : 0;

    /// <summary>
    /// Reads a fraction such as "30000/1001", about 29.97, or a plain number. A missing value or a
    /// zero denominator gives 0, which the caller takes as unknown.
    /// </summary>
    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var value)) return 0;
        var parts = (value.GetString() ?? "").Split('/');
        if (parts.Length != 2) return ParseDouble(parts[0]);
        var den = ParseDouble(parts[1]);
        return den == 0 ? 0 : ParseDouble(parts[0]) / den;
    }

    /// <summary>
    /// The invariant culture keeps "12.5" from being misread on systems with a decimal comma; null
    /// or text such as "N/A" gives 0.
    /// </summary>
    private static double ParseDouble(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? "decoder failed" : line;
    }
}
