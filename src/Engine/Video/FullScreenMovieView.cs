using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Video;

/// <summary>
/// The object a full-screen movie plays on: the video player and, once shown, an overlay canvas above every other (a
/// background in the movie's colour and the picture fitted to the screen). The file is probed on a worker; the
/// player prepares (or plays, once shown) when the probe is back, and the object goes away when the movie ends, is
/// cancelled or fails.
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

    /// <summary>The file this view plays.</summary>
    internal string MoviePath { get; private set; } = "";

    /// <summary>True once the view was asked to play; before that it only probes and prepares, showing nothing.</summary>
    internal bool Shown { get; private set; }

    /// <summary>Starts probing the file and, once probed, preparing its first picture; nothing is shown yet.</summary>
    internal void Prepare(string path)
    {
        MoviePath = path;
        GameObject.AddComponent<RectTransform>();
        _player = GameObject.AddComponent<VideoPlayer>();
        _player.PlayOnAwake = false;
        _player.RenderMode = VideoRenderMode.APIOnly;
        _player.SkipOnDrop = Graphics.Backend.HasWindow;
        _player.LoopPointReached += _ => Finish(null);
        _player.ErrorReceived += (_, message) => Finish(message);
        _opening = Task.Run(() => VideoClip.Open(path));
    }

    /// <summary>Puts the movie on screen, above every canvas, and plays it as soon as it is ready.</summary>
    internal void Show(Color background, FullScreenMovieControlMode controlMode, FullScreenMovieScalingMode scalingMode,
        Action<string?>? ended)
    {
        Shown = true;
        _controlMode = controlMode;
        _scalingMode = scalingMode;
        _ended = ended;
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = AboveEverything;
        var backdrop = UiBuild.Box(GameObject, "Background", background, raycast: true);
        UiBuild.Fill(backdrop);
        var picture = UiBuild.Node(GameObject, "Picture");
        _picture = picture.AddComponent<RawImage>();
        _picture.RaycastTarget = false;
        _picture.Enabled = false;
        if (_player.Clip != null) _player.Play();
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
            if (Shown) _player.Play();
            else _player.Prepare();
        }
        if (!Shown) return;
        if (_controlMode == FullScreenMovieControlMode.CancelOnInput && CancelPressed())
        {
            Finish(null);
            return;
        }
        ShowPicture();
    }

    protected internal override void OnDestroy()
    {
        // a tear-down took the movie away before its end: the waiting side is still told; a quit is the
        // player's own choice to stop it, which is no failure of the movie
        if (!_finished) Finish(GameObject.Loop.IsQuitting ? null : "[Video] The full-screen movie was stopped before its end.", destroy: false);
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
