using Engine;
using Engine.Timeline;
using Engine.Video;

namespace Game.Plot;

/// <summary>
/// One video clip of a plot: prepared ahead, played while the clip plays with its time locked to the clip's,
/// and faded in picture and sound with the clip's weight.
/// </summary>
public sealed class VideoPlayableBehaviour : PlayableBehaviour
{
    public VideoPlayer? videoPlayer;
    public VideoClip? videoClip;
    public bool mute;
    public bool loop = true;
    public double preloadTime = 0.3;
    public double clipInTime;
    /// <summary>The video reached its end and does not loop: it is not started again until stopped.</summary>
    public bool playedOnce;
    /// <summary>A preparation was asked for and playing has not started.</summary>
    public bool preparing;

    public void PrepareVideo()
    {
        if (videoPlayer == null || videoClip == null) return;
        videoPlayer.TargetCameraAlpha = 0f;
        if (videoPlayer.Clip != null && videoPlayer.Clip != videoClip) StopVideo();
        if (videoPlayer.IsPrepared || preparing) return;
        videoPlayer.Source = VideoSource.VideoClip;
        videoPlayer.Clip = videoClip;
        videoPlayer.PlayOnAwake = false;
        videoPlayer.WaitForFirstFrame = true;
        videoPlayer.IsLooping = loop;
        for (ushort track = 0; track < videoClip.AudioTrackCount; track++) SetMute(track, mute);
        videoPlayer.LoopPointReached -= LoopPointReached;
        videoPlayer.LoopPointReached += LoopPointReached;
        videoPlayer.Time = clipInTime;
        videoPlayer.Prepare();
        preparing = true;
    }

    public void PlayVideo()
    {
        if (videoPlayer == null) return;
        videoPlayer.Play();
        preparing = false;
    }

    public void PauseVideo()
    {
        if (videoPlayer == null) return;
        videoPlayer.Pause();
        preparing = false;
    }

    public void StopVideo()
    {
        if (videoPlayer == null) return;
        playedOnce = false;
        videoPlayer.Stop();
        preparing = false;
    }

    /// <summary>
    /// The video time of the clip's local time. A video without length is not wrapped: the remainder by 0 is no
    /// time at all.
    /// </summary>
    public void SyncVideoToPlayable(Playable playable)
    {
        if (videoPlayer == null || videoPlayer.Clip is not { } clip) return;
        double time = clipInTime + playable.Time * videoPlayer.PlaybackSpeed;
        videoPlayer.Time = clip.Length > 0d ? time % clip.Length : time;
    }

    public void LoopPointReached(VideoPlayer player) => playedOnce = !loop;

    public override void OnGraphStart(Playable playable) => playedOnce = false;

    public override void OnPlayableDestroy(Playable playable)
    {
        StopVideo();
        if (videoPlayer != null) videoPlayer.LoopPointReached -= LoopPointReached;
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (videoPlayer == null || playedOnce) return;
        PlayVideo();
        SyncVideoToPlayable(playable);
    }

    public override void OnBehaviourPause(Playable playable, FrameData info) => PauseVideo();

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        if (videoPlayer == null || videoClip == null) return;
        videoPlayer.TimeReference = VideoTimeReference.ExternalTime;
        if (videoPlayer.IsPlaying) videoPlayer.ExternalReferenceTime = playable.Time;
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (videoPlayer == null || videoPlayer.Clip is not { } clip) return;
        videoPlayer.TargetCameraAlpha = info.Weight;
        for (ushort track = 0; track < clip.AudioTrackCount; track++) SetVolume(track, info.Weight);
    }

    /// <summary>
    /// Stops the player outside this clip's window, unless it now shows another clip's video: a player shared by
    /// clips is stopped only by the clip whose video it holds.
    /// </summary>
    internal void StopOwnVideo()
    {
        if (videoPlayer != null && videoPlayer.Clip != null && videoPlayer.Clip != videoClip)
        {
            playedOnce = false;
            preparing = false;
            return;
        }
        StopVideo();
    }

    private void SetMute(ushort track, bool muted)
    {
        if (videoPlayer!.AudioOutputMode == VideoAudioOutputMode.Direct) videoPlayer.SetDirectAudioMute(track, muted);
        else if (videoPlayer.AudioOutputMode == VideoAudioOutputMode.AudioSource && videoPlayer.GetTargetAudioSource(track) is { } source) source.Mute = muted;
    }

    private void SetVolume(ushort track, float volume)
    {
        if (videoPlayer!.AudioOutputMode == VideoAudioOutputMode.Direct) videoPlayer.SetDirectAudioVolume(track, volume);
        else if (videoPlayer.AudioOutputMode == VideoAudioOutputMode.AudioSource && videoPlayer.GetTargetAudioSource(track) is { } source) source.Volume = volume;
    }
}
