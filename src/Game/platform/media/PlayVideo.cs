using Engine;
using Engine.Video;
using Game.Platform;

namespace Game;

/// <summary>
/// A workflow step that plays a video over the whole screen. The playback is modal: the step starts it,
/// the video holds the screen to its end (or a touch, when it may be cancelled), and the step ends.
/// </summary>
public class PlayVideo : Workflow.State
{
    public const string MsgPlayVedioEnd = "msgplayvedioend";

    private readonly string m_VideoName;
    private readonly bool m_CanCancel;

    public PlayVideo(string name, bool bCanCancel)
    {
        m_VideoName = name;
        m_CanCancel = bCanCancel;
    }

    /// <summary>Plays a video for the scripts' scenes and tells them "msgplayvedioend:" and the name afterwards.</summary>
    public static void ScenePlayVideo(string fileName, int mode)
    {
        try
        {
            FullScreenMovie.Play(ResolveVideo(fileName), Color.Black, (FullScreenMovieControlMode)mode);
        }
        catch (Exception e)
        {
            if (SdkScriptHost.Current is { } host) host.Log(e.ToString());
            else Debug.LogError(e.ToString());
            return;
        }
        ClientMessages.Post(MsgPlayVedioEnd + ":" + fileName);
    }

    /// <summary>A missing or unplayable video is passed over: the step goes on.</summary>
    public static void StartPlayVideo(string fileName, bool bCanCancel)
    {
        try
        {
            FullScreenMovie.Play(ResolveVideo(fileName), Color.Black,
                bCanCancel ? FullScreenMovieControlMode.CancelOnInput : FullScreenMovieControlMode.Hidden,
                FullScreenMovieScalingMode.AspectFit);
        }
        catch (Exception)
        {
            // The start-up goes on without its video.
        }
    }

    protected override void OnStart()
    {
        StartPlayVideo(m_VideoName, m_CanCancel);
        End();
    }

    /// <summary>A bare name lies in the packaged data; a rooted path is taken as it is.</summary>
    private static string ResolveVideo(string fileName) =>
        Path.IsPathRooted(fileName) ? fileName : Path.Combine(Application.StreamingAssetsPath, fileName);
}
