namespace Engine;

/// <summary>
/// The enabled cameras of one loop in drawing order (by depth, ties in hierarchy order) and the main
/// camera, kept between frames: sorted again only when a camera joins, leaves or changes its depth, and
/// the main camera looked up once a frame.
/// </summary>
internal sealed class CameraOrder(HierarchyOrderedSet<Camera> cameras)
{
    private int _sortedFrom = -1;
    private Camera[] _drawing = [];
    private float[] _depths = [];
    private Camera? _main;
    private Camera[]? _mainFrom;
    private int _mainFrame = -1;

    /// <summary>Shared: callers must not change it.</summary>
    public Camera[] Drawing
    {
        get
        {
            var ordered = cameras.Ordered;
            if (cameras.Version != _sortedFrom || DepthsMoved())
            {
                // a stable sort: cameras of one depth keep their hierarchy order
                _drawing = ordered.ToArray().OrderBy(c => c.Depth).ToArray();
                _depths = _drawing.Select(c => c.Depth).ToArray();
                _sortedFrom = cameras.Version;
            }
            return _drawing;
        }
    }

    public Camera? Main
    {
        get
        {
            var drawing = Drawing;
            // A tag given or taken away within the frame is honoured for the camera found; another camera
            // tagged later is seen next frame.
            if (Time.FrameCount != _mainFrame || !ReferenceEquals(drawing, _mainFrom) || (_main != null && !_main.CompareTag(Camera.MainCameraTag)))
            {
                _main = null;
                foreach (var camera in drawing)
                {
                    if (!camera.CompareTag(Camera.MainCameraTag)) continue;
                    _main = camera;
                    break;
                }
                _mainFrame = Time.FrameCount;
                _mainFrom = drawing;
            }
            return _main;
        }
    }

    private bool DepthsMoved()
    {
        for (var i = 0; i < _drawing.Length; i++)
        {
            if (_drawing[i].Depth != _depths[i]) return true;
        }
        return false;
    }
}
