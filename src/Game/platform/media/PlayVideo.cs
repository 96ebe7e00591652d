using Engine;
using Engine.Video;
using Game.Platform;

namespace Game;

/// <summary>
/// A workflow step that plays a video over the whole screen. The playback is modal for the workflow: the step
/// starts it, the video holds the screen to its end (or a touch, when it may be cancelled), and the step ends;
/// the frames go on meanwhile, so the window keeps drawing.
/// </summary>
public class PlayVideo : Workflow.State
{
    public const string MsgPlayVedioEnd = "msgplayvedioend";

    private readonly string m_VideoName;
    private readonly bool m_CanCancel;
    private bool m_Playing;

    public PlayVideo(string name, bool bCanCancel)
    {
        m_VideoName = name;
        m_CanCancel = bCanCancel;
    }

    /// <summary>Plays a video for the scripts' scenes and tells them "msgplayvedioend:" and the name once it has ended.</summary>
    public static void ScenePlayVideo(string fileName, int mode)
    {
        try
        {
            FullScreenMovie.Play(ResolveVideo(fileName), Color.Black, (FullScreenMovieControlMode)mode, ended: error =>
            {
                if (error == null) ClientMessages.Post(MsgPlayVedioEnd + ":" + fileName);
                else
                {
                    LogFailure(error);
                    TellThePlayer(fileName);
                }
            });
        }
        catch (Exception e)
        {
            LogFailure(e.ToString());
            TellThePlayer(fileName);
        }
    }

    /// <summary>
    /// Starts the video; <paramref name="ended"/> is called when it is over. A missing or unplayable video is passed
    /// over, logged with its file and cause and told to the player: <paramref name="ended"/> is called then, and the
    /// step goes on.
    /// </summary>
    public static void StartPlayVideo(string fileName, bool bCanCancel, Action? ended = null)
    {
        var path = ResolveVideo(fileName);
        try
        {
            FullScreenMovie.Play(path, Color.Black,
                bCanCancel ? FullScreenMovieControlMode.CancelOnInput : FullScreenMovieControlMode.Hidden,
                FullScreenMovieScalingMode.AspectFit, error =>
                {
                    if (error != null) PassedOver(fileName, path, error);
                    ended?.Invoke();
                });
        }
        catch (Exception e)
        {
            PassedOver(fileName, path, e.ToString());
            ended?.Invoke();
        }
    }

    private static void PassedOver(string fileName, string path, string cause)
    {
        Debug.LogError("[Video] " + GameContent.StreamingFileOf(path) + " cannot be played; going on without it: " + cause);
        TellThePlayer(fileName);
    }

    private static void TellThePlayer(string fileName) => Notices.Show("The video \"" + fileName + "\" could not be played.");

    /// <summary>Starts the video's decoder ahead, while earlier steps run, so that it shows from the frame this step starts.</summary>
    public void Prepare() => FullScreenMovie.Prepare(ResolveVideo(m_VideoName));

    protected override void OnStart()
    {
        m_Playing = true;
        StartPlayVideo(m_VideoName, m_CanCancel, () => m_Playing = false);
        if (!m_Playing) End();
    }

    protected override void OnUpdate()
    {
        if (!m_Playing && !isEnd) End();
    }

    private static void LogFailure(string error)
    {
        if (SdkScriptHost.Current is { } host) host.Log(error);
        else Debug.LogError(error);
    }

    /// <summary>A bare name lies in the packaged data; a rooted path is taken as it is.</summary>
    private static string ResolveVideo(string fileName) =>
        Path.IsPathRooted(fileName) ? fileName : Path.Combine(Application.StreamingAssetsPath, fileName);
}
