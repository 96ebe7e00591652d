using Engine.Audio;

namespace Engine.Video;

/// <summary>
/// The sound of one audio track of a playing video: decoded samples are written into a clip the length of
/// the track, which an audio source plays in step with the picture.
/// </summary>
internal sealed class VideoSoundOutput
{
    private const double MaxDrift = 0.1;
    private readonly AudioClip _clip;
    private readonly int _channels;
    private long _writeFrame;

    public VideoSoundOutput(VideoClip video, ushort track, AudioSource source)
    {
        var info = video.AudioTracks[track];
        _channels = info.Channels;
        int frames = (int)Math.Ceiling(Math.Max(video.Length, 0.01) * info.SampleRate);
        _clip = AudioClip.Create($"{video.Name} audio {track}", frames, info.Channels, info.SampleRate);
        Source = source;
        Source.Clip = _clip;
    }

    public AudioSource Source { get; }

    /// <summary>
    /// The samples written next begin at <paramref name="decodedFrom"/> (a play from there, a seek or a loop);
    /// the source plays from <paramref name="playFrom"/>, the picture's time.
    /// </summary>
    public void Restart(double decodedFrom, double playFrom, bool playing)
    {
        _writeFrame = (long)(decodedFrom * _clip.Frequency);
        Source.Time = (float)Math.Min(playFrom, Math.Max(0, _clip.Length - 1e-3));
        if (playing) Source.Play();
    }

    public void Write(float[] samples)
    {
        if (_writeFrame >= _clip.Samples) return;
        _clip.SetData(samples, (int)_writeFrame);
        _writeFrame += samples.Length / _channels;
    }

    /// <summary>
    /// The picture's clock leads: when the sound has drifted from it (the picture waited for a late frame,
    /// or the sound started late) the sound jumps to the picture's time.
    /// </summary>
    public void KeepUpWith(double videoTime)
    {
        if (Math.Abs(Source.Time - videoTime) > MaxDrift) Source.Time = (float)Math.Min(videoTime, Math.Max(0, _clip.Length - 1e-3));
    }

    public void Pause() => Source.Pause();

    public void Resume()
    {
        if (Source.IsPlaying) return;
        Source.UnPause();
        if (!Source.IsPlaying) Source.Play();
    }

    public void Stop() => Source.Stop();
}
