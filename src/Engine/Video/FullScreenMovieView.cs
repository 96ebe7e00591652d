using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Video;

/// <summary>
/// The object a full-screen movie plays on: an overlay canvas above every other (a background in the movie's colour
/// and the picture fitted to the screen) and the video player. The file is probed on a worker; the player starts
/// once the probe is back, and the object goes away when the movie ends, is cancelled or fails.
/// </summary>
internal sealed class FullScreenMovieView : Behaviour
{
    private const int AboveEverything = short.MaxValue;

    private Task<VideoClip>? _opening;
    private VideoPlayer _player = null!;
    private RawImage _picture = null!;
    private FullScreenMovieControlMode _controlMode;
    private FullScreenMovieScalingMode _scalingMode;
    private Action<string?>? _ended;
    private bool _finished;

    internal void Begin(string path, Color background, FullScreenMovieControlMode controlMode,
        FullScreenMovieScalingMode scalingMode, Action<string?>? ended)
    {
        _controlMode = controlMode;
        _scalingMode = scalingMode;
        _ended = ended;
        GameObject.AddComponent<RectTransform>();
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = AboveEverything;
        var backdrop = UiBuild.Box(GameObject, "Background", background, raycast: true);
        UiBuild.Fill(backdrop);
        var picture = UiBuild.Node(GameObject, "Picture");
        _picture = picture.AddComponent<RawImage>();
        _picture.RaycastTarget = false;
        _picture.Enabled = false;

        _player = GameObject.AddComponent<VideoPlayer>();
        _player.PlayOnAwake = false;
        _player.RenderMode = VideoRenderMode.APIOnly;
        _player.SkipOnDrop = Graphics.Backend.HasWindow;
        _player.LoopPointReached += _ => Finish(null);
        _player.ErrorReceived += (_, message) => Finish(message);
        _opening = Task.Run(() => VideoClip.Open(path));
    }

    protected internal override void Update()
    {
        if (_finished) return;
        if (_opening is { IsCompleted: true } opened)
        {
            _opening = null;
            if (opened.IsFaulted)
            {
                Finish(opened.Exception!.GetBaseException().Message);
                return;
            }
            _player.Clip = opened.Result;
            _player.Play();
        }
        if (_controlMode == FullScreenMovieControlMode.CancelOnInput && CancelPressed())
        {
            Finish(null);
            return;
        }
        ShowPicture();
    }

    protected internal override void OnDestroy()
    {
        // a tear-down or a quit took the movie away before its end: the waiting side is still told
        if (!_finished) Finish("[Video] The full-screen movie was stopped before its end.", destroy: false);
    }

    private void ShowPicture()
    {
        if (_player.Texture is not { } texture || _player.Clip is not { } clip) return;
        _picture.Texture = texture;
        _picture.Enabled = true;
        var screen = new Vector2(Screen.Width, Screen.Height);
        var place = FullScreenMovie.Fit(clip.Width, clip.Height, screen, _scalingMode);
        UiBuild.AtTopLeft(_picture.GameObject, place.X, place.Y, place.Width, place.Height);
    }

    private static bool CancelPressed() =>
        Input.AnyKeyDown || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) || Input.TouchCount > 0;

    private void Finish(string? error, bool destroy = true)
    {
        if (_finished) return;
        _finished = true;
        FullScreenMovie.Ended(this);
        if (destroy) Destroy(GameObject);
        var ended = _ended;
        _ended = null;
        ended?.Invoke(error);
    }
}
