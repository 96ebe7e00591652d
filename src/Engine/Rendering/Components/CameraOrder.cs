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
    // the orders made, two of each length used in turn: a camera that comes and goes (a cutscene's) is ordered again
    // in arrays of a size seen before, and the order handed out last (which the drawing may be going through) is
    // left as it is
    private readonly Dictionary<int, KeptOrders> _kept = [];
    private int _order;
    private Camera? _main;
    private int _mainFrom = -1;
    private int _mainFrame = -1;

    /// <summary>Shared: callers must not change it.</summary>
    public Camera[] Drawing
    {
        get
        {
            var ordered = cameras.Ordered;
            if (cameras.Version != _sortedFrom || DepthsMoved())
            {
                if (!_kept.TryGetValue(ordered.Length, out var kept)) _kept[ordered.Length] = kept = new KeptOrders(ordered.Length);
                (_drawing, _depths) = kept.Next();
                ordered.CopyTo(_drawing);
                SortByDepth(_drawing, _depths);
                _sortedFrom = cameras.Version;
                _order++;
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
            if (Time.FrameCount != _mainFrame || _order != _mainFrom || (_main != null && !_main.CompareTag(Camera.MainCameraTag)))
            {
                _main = null;
                foreach (var camera in drawing)
                {
                    if (!camera.CompareTag(Camera.MainCameraTag)) continue;
                    _main = camera;
                    break;
                }
                _mainFrame = Time.FrameCount;
                _mainFrom = _order;
            }
            return _main;
        }
    }

    // an insertion sort, stable: cameras of one depth keep their hierarchy order
    private static void SortByDepth(Camera[] drawing, float[] depths)
    {
        for (var i = 0; i < drawing.Length; i++)
        {
            var camera = drawing[i];
            var depth = camera.Depth;
            var at = i;
            for (; at > 0 && depths[at - 1] > depth; at--)
            {
                drawing[at] = drawing[at - 1];
                depths[at] = depths[at - 1];
            }
            drawing[at] = camera;
            depths[at] = depth;
        }
    }

    private sealed class KeptOrders(int length)
    {
        private readonly (Camera[] Cameras, float[] Depths)[] _pair = [(new Camera[length], new float[length]), (new Camera[length], new float[length])];
        private int _next;

        public (Camera[] Cameras, float[] Depths) Next()
        {
            var order = _pair[_next];
            _next = 1 - _next;
            return order;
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
