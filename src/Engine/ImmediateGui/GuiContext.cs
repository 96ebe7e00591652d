using System.Numerics;

namespace Engine;

internal enum GuiPhase
{
    /// <summary>The controls say what room they need; nothing is drawn and no input is taken.</summary>
    Layout,

    /// <summary>The controls take their places, handle input and draw.</summary>
    Act,
}

/// <summary>
/// The state of the GUI frame being run: the phase, the frame's input, the drawing, the control-id counters of the
/// drawer being run, the stacks of offsets, clips and layout groups, and what lives between frames (the controls
/// holding the pointer and the keys, and the controls' state objects).
/// </summary>
internal sealed class GuiContext
{
    private readonly Dictionary<int, int> _hintCounts = [];
    private readonly Dictionary<int, object> _states = [];
    private readonly HashSet<int> _seen = [];
    private readonly Stack<(Vector2 Offset, Rect Clip)> _spaces = new();
    private readonly Stack<GuiLayoutGroup> _groups = new();
    private readonly Dictionary<int, List<GuiLayoutGroup>> _roots = [];
    private int _scope;
    private int _rootIndex;

    /// <summary>The context of the running GUI pass, read between frames for what the last frame left.</summary>
    public static GuiContext? Active { get; set; }

    /// <summary>The context while a drawer runs; GUI calls outside a drawer have none.</summary>
    public static GuiContext? Current => Active is { InDrawer: true } active ? active : null;

    public bool InDrawer { get; private set; }

    public GuiPhase Phase { get; private set; }
    public GuiInput Input { get; } = new();
    public GuiPainter Painter { get; } = new();
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public int HotControl { get; set; }
    public int KeyboardControl { get; set; }

    /// <summary>Whether the pointer was over a control or a box in the last frame run.</summary>
    public bool PointerOverGui { get; private set; }
    private bool _pointerOverThisFrame;

    public Vector2 Offset { get; private set; }
    public Rect Clip { get; private set; }

    public Rect LastRect { get; set; }

    public GuiLayoutGroup Group => _groups.Peek();

    /// <summary>The scroll views begun and not yet ended, innermost on top.</summary>
    public Stack<object> OpenScrolls { get; } = new();

    public void BeginFrame(InputState input, int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Input.Read(input, height);
        Painter.Clear();
        _seen.Clear();
        _pointerOverThisFrame = false;
    }

    /// <summary>Forgets the controls that were not drawn this frame: their state, and the pointer or keys they held.</summary>
    public void EndFrame()
    {
        if (!_seen.Contains(HotControl)) HotControl = 0;
        if (!_seen.Contains(KeyboardControl)) KeyboardControl = 0;
        _forgotten.Clear();
        foreach (var id in _states.Keys)
            if (!_seen.Contains(id)) _forgotten.Add(id);
        foreach (var id in _forgotten) _states.Remove(id);
        _forgotten.Clear();
        foreach (var scope in _roots.Keys)
            if (!_drawersRun.Contains(scope)) _forgotten.Add(scope);
        foreach (var scope in _forgotten) _roots.Remove(scope);
        _drawersRun.Clear();
        PointerOverGui = _pointerOverThisFrame;
    }

    private readonly HashSet<int> _drawersRun = [];
    private readonly List<int> _forgotten = [];

    /// <summary>Starts one drawer's pass: ids count afresh under the drawer's own scope, so drawers do not shift each other's ids.</summary>
    public void BeginDrawer(int scope, GuiPhase phase)
    {
        _drawersRun.Add(scope);
        InDrawer = true;
        _scope = scope;
        Phase = phase;
        _hintCounts.Clear();
        _spaces.Clear();
        _groups.Clear();
        OpenScrolls.Clear();
        Offset = Vector2.Zero;
        Clip = new Rect(0, 0, ScreenWidth, ScreenHeight);
        _rootIndex = 0;
        GuiLayoutGroup? emptyScreen = null;
        if (phase == GuiPhase.Layout)
        {
            if (_roots.TryGetValue(scope, out var roots))
            {
                // a drawer that drew nothing last frame (a closed panel) keeps its screen root instead of making one a frame
                if (roots.Count == 1 && roots[0].Children.Count == 0) emptyScreen = roots[0];
                roots.Clear();
            }
            else _roots[scope] = [];
        }
        _groups.Push(NextRoot(ScreenWidth, ScreenHeight, emptyScreen));
    }

    /// <summary>Ends the pass; false when a group, area or scroll view was left open (they are closed here).</summary>
    public bool EndDrawer()
    {
        InDrawer = false;
        var balanced = _groups.Count == 1 && _spaces.Count == 0;
        _groups.Clear();
        _spaces.Clear();
        OpenScrolls.Clear();
        if (Phase == GuiPhase.Layout && _roots.TryGetValue(_scope, out var roots))
        {
            foreach (var root in roots)
            {
                root.PlaceX(0f, root.MeasureWidth());
                root.PlaceY(0f, root.MeasureHeight());
            }
        }
        return balanced;
    }

    /// <summary>The root group of the next area; the first of a pass covers the screen.</summary>
    public GuiLayoutGroup NextRoot(float width, float height, GuiLayoutGroup? empty = null)
    {
        var roots = _roots.TryGetValue(_scope, out var r) ? r : _roots[_scope] = [];
        if (Phase == GuiPhase.Layout)
        {
            var root = empty ?? new GuiLayoutGroup(vertical: true);
            root.FixedWidth = width;
            root.FixedHeight = height;
            roots.Add(root);
            return root;
        }
        return _rootIndex < roots.Count ? roots[_rootIndex++] : new GuiLayoutGroup(vertical: true);
    }

    public void PushGroup(GuiLayoutGroup group) => _groups.Push(group);

    public bool PopGroup()
    {
        if (_groups.Count <= 1) return false;
        _groups.Pop();
        return true;
    }

    /// <summary>Moves the origin by <paramref name="by"/> and narrows the clip to <paramref name="clip"/> (in the new space) until <see cref="PopSpace"/>.</summary>
    public void PushSpace(Vector2 by, Rect? clip)
    {
        _spaces.Push((Offset, Clip));
        if (clip is { } c) Clip = Intersect(Clip, ToScreen(c));
        Offset += by;
    }

    public bool PopSpace()
    {
        if (_spaces.Count == 0) return false;
        (Offset, Clip) = _spaces.Pop();
        return true;
    }

    public Rect ToScreen(Rect r) => new(r.X + Offset.X, r.Y + Offset.Y, r.Width, r.Height);

    /// <summary>Whether the pointer is over <paramref name="screen"/> and inside the clip.</summary>
    public bool Hover(Rect screen)
    {
        var p = Input.MousePosition;
        return screen.Contains(p) && Clip.Contains(p);
    }

    /// <summary>Notes a drawn area under the pointer, so that the game can tell the pointer belongs to the GUI.</summary>
    public void Cover(Rect screen)
    {
        if (Phase == GuiPhase.Act && Hover(screen)) _pointerOverThisFrame = true;
    }

    public int NextId(int hint)
    {
        _hintCounts.TryGetValue(hint, out var count);
        _hintCounts[hint] = ++count;
        var id = unchecked(((_scope * 31 + hint) * 31 + count) * -1640531535);
        if (id == 0) id = 1;
        _seen.Add(id);
        return id;
    }

    public T State<T>(int id) where T : class, new()
    {
        _seen.Add(id);
        if (_states.TryGetValue(id, out var found) && found is T state) return state;
        var made = new T();
        _states[id] = made;
        return made;
    }

    public T? PeekState<T>(int id) where T : class => _states.TryGetValue(id, out var found) ? found as T : null;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
