/*
 * Builds the editor window's panels and wires them to one EditorSession. The constructor creates
 * the controls, subscribes to the session and the log, and then fills everything once. From then
 * on control runs in a circle: a click, key or menu entry calls the session, the session raises
 * Changed, Message or Prompted, and the window answers by refreshing, logging or opening a dialog.
 * The window itself keeps little state beyond its controls: the path of the shown curve and the
 * running frame capture.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace SkillEditor;

/// <summary>
/// The editor's window on the engine's canvas: menu bar, model list with search and filters, the model's action
/// rows, the open action's timeline, the inspector with its curve editor, and the log. It shows the session and
/// turns clicks and keys into session calls; the session decides.
/// </summary>
public sealed partial class EditorWindow
{
    private static readonly Color Back = new(0.12f, 0.13f, 0.16f);
    private readonly EditorLog _log;
    /// <summary>
    /// Null only until Build has run; the constructor calls it before it subscribes to anything, so
    /// no handler sees these unset.
    /// </summary>
    private TreeView _models = null!, _actions = null!;
    private TimelineView _timeline = null!;
    private PropertyGrid _inspector = null!;
    private CurveEditor _curve = null!;
    private Text _title = null!, _curveCaption = null!, _status = null!;
    private GameObject _logRows = null!, _preview = null!;
    /// <summary>
    /// Path of the curve now in the curve editor, or null when none is shown; curve edits are
    /// written under it.
    /// </summary>
    private string? _curvePath;
    /// <summary>
    /// Non-null exactly while frames are being recorded; the menu caption and ToggleCapture both go
    /// by it.
    /// </summary>
    private ScreenshotCapture? _capture;

    /// <summary>
    /// The order matters. Build comes first because the event handlers write to the controls it
    /// creates, and RefreshModels runs before Refresh because Refresh looks for the open model
    /// among the tree's nodes.
    /// </summary>
    public EditorWindow(EditorSession session, EditorLog log)
    {
        Session = session;
        _log = log;
        Canvas = Build();
        session.Changed += Refresh;
        session.Prompted += Ask;
        session.Message += m => _log.Add(m);
        log.Added += ShowLog;
        // What the reload logged before the window stood (a refused key, a file that does not read) shows at once.
        ShowLog();
        RefreshModels();
        Refresh();
    }

    public EditorSession Session { get; }
    public GameObject Canvas { get; }
    public TimelineView Timeline => _timeline;
    public PropertyGrid Inspector => _inspector;
    public CurveEditor CurveEditor => _curve;
    public TreeView Models => _models;
    public TreeView Actions => _actions;

    private GameObject Build()
    {
        // The preview's camera is the main one: items that move the main camera (shakes) move the preview. The
        // window's own camera only clears behind the panels; the scene is the preview camera's to draw.
        var (canvas, backdrop) = UiBuild.Screen(Back, GameObject.UntaggedTag);
        // A mask of 0 selects no layer, so this camera draws no scene objects.
        backdrop.CullingMask = 0;
        canvas.AddComponent<EditorKeys>().Window = this;

        var menu = MenuBar.Create(canvas, "Menu");
        UiBuild.Place(menu.GameObject, new(0f, 1f), Vector2.One, new(0f, -24f), Vector2.Zero);
        AddMenus(menu);
        _title = UiBuild.Label(menu.GameObject, "Title", "", 13, TextAnchor.MiddleRight, new Color(0.85f, 0.85f, 0.6f));
        UiBuild.FillX(_title.GameObject, 8f);

        // The columns share fixed offsets, so changing one width means changing its neighbours.
        // From the left, models take 0 to 250, actions 252 to 482, and the centre starts at 484;
        // the inspector takes the last 330 and the centre stops 332 before the right edge. The log
        // is 118 high, the panels above it start at 120, and the tops stay 26 down, below the 24
        // high menu bar.
        BuildModelColumn(canvas);
        BuildActionColumn(canvas);
        BuildInspector(canvas);
        BuildCentre(canvas);
        BuildLog(canvas);
        return canvas;
    }

    /// <summary>
    /// Each menu is passed as a function that makes its entries, so captions and enabled flags come
    /// from the session's state at the time of the call. Built once here, they would stay as they
    /// are before any model is open.
    /// </summary>
    private void AddMenus(MenuBar menu)
    {
        menu.Add("文件", () =>
        [
            new MenuEntry("保存", () => Session.Save(), "Ctrl+S", Session.Host != null),
            new MenuEntry("全部保存", () => Session.SaveAll(), "Ctrl+Shift+S", Session.Host != null),
            new MenuEntry("重新载入", Session.Reload, "F5", Session.Host != null),
            new MenuEntry("退出", Session.RequestClose),
        ]);
        menu.Add("编辑", () =>
        [
            new MenuEntry("撤销", Session.Undo, "Ctrl+Z", Session.Document?.CanUndo == true),
            new MenuEntry("重做", Session.Redo, "Ctrl+Y", Session.Document?.CanRedo == true),
            new MenuEntry("复制", Session.Copy, "Ctrl+C", Session.Selected != null),
            new MenuEntry("粘贴", Session.Paste, "Ctrl+V", Session.Selected != null),
            new MenuEntry("复制一份", Session.Duplicate, "Ctrl+D", Session.Selected != null),
            new MenuEntry("删除", Session.Delete, "Delete", Session.Selected != null),
            new MenuEntry("新建打击区域", Session.NewHitZone, "", Session.Document is { Row.IsSkill: true, IsReadOnly: false }),
            new MenuEntry("新建被击效果", Session.NewBeAttackEffect, "", Session.Document is { Row.IsSkill: true, IsReadOnly: false }),
        ]);
        menu.Add("播放", () =>
        [
            new MenuEntry(Session.Playing ? "暂停" : "播放", Session.TogglePlay, "Space", Session.Document != null),
            new MenuEntry("上一帧", () => Session.Step(-1), "Left", Session.Document != null),
            new MenuEntry("下一帧", () => Session.Step(1), "Right", Session.Document != null),
            new MenuEntry(_capture is null ? "录制帧" : "停止录制", ToggleCapture),
        ]);
        // Each entry reads its switch when the list is made, and its click writes the opposite: an
        // entry captioned 打击区域：开 sets ShowHitZone to false. The switches are static, so they
        // belong to no single session.
        menu.Add("显示", () =>
        [
            Switch("打击区域", ActionSettings.ShowHitZone, on => ActionSettings.ShowHitZone = on),
            Switch("受击范围", ActionSettings.ShowColliderRange, on => ActionSettings.ShowColliderRange = on),
            Switch("粒子采样", ActionSettings.SampleParticleSystem, on => ActionSettings.SampleParticleSystem = on),
            Switch("动画采样", ActionSettings.SampleAnimation, on => ActionSettings.SampleAnimation = on),
        ]);
    }

    /// <summary>An entry turning one of the preview's display switches over; its caption tells how it stands.</summary>
    private static MenuEntry Switch(string name, bool on, Action<bool> set) => new($"{name}：{(on ? "开" : "关")}", () => set(!on));

    private void BuildModelColumn(GameObject canvas)
    {
        var column = UiBuild.Box(canvas, "Models", new Color(0.15f, 0.16f, 0.19f));
        UiBuild.Place(column, new(0f, 0f), new(0f, 1f), new(0f, 120f), new(250f, -26f));
        var search = UiBuild.Field(column, "Search", Session.Search, text => { Session.Search = text; RefreshModels(); }, 14, "搜索模型…");
        // The same action is bound to value changes too, so the list narrows while the user types.
        search.OnValueChanged.AddListener(text => { Session.Search = text; RefreshModels(); });
        UiBuild.Place(search.GameObject, new(0f, 1f), Vector2.One, new(4f, -28f), new(-4f, -4f));
        // Index 0 is the entry for all types, so the session subtracts one: index 3 filters by
        // CharacterTypeValues[2]. The group dropdown counts the same way.
        var type = Dropdown.Create(column, "Type", EditorSession.TypeOptions, Session.TypeFilter);
        type.Changed += i => { Session.TypeFilter = i; RefreshModels(); };
        UiBuild.Place(type.GameObject, new(0f, 1f), new(0.5f, 1f), new(4f, -54f), new(-2f, -32f));
        var group = Dropdown.Create(column, "Group", EditorSession.GroupOptions, Session.GroupFilter);
        group.Changed += i => { Session.GroupFilter = i; RefreshModels(); };
        UiBuild.Place(group.GameObject, new(0.5f, 1f), Vector2.One, new(2f, -54f), new(-4f, -32f));
        _models = TreeView.Create(column, "ModelList");
        UiBuild.Place(_models.GameObject, Vector2.Zero, Vector2.One, new(4f, 4f), new(-4f, -58f));
        // Type headings and refused models carry no ActionHost, so picking them does nothing. For
        // a real model the session may first ask about unsaved edits, so the switch need not have
        // happened when this returns.
        _models.Picked += node => { if (node.Value is ActionHost host) Session.OpenHost(host); };
    }

    private void BuildActionColumn(GameObject canvas)
    {
        var column = UiBuild.Box(canvas, "Actions", new Color(0.15f, 0.16f, 0.19f));
        UiBuild.Place(column, new(0f, 0f), new(0f, 1f), new(252f, 120f), new(482f, -26f));
        var head = UiBuild.Label(column, "Caption", "动作", 14);
        UiBuild.Place(head.GameObject, new(0f, 1f), Vector2.One, new(6f, -24f), new(-4f, -2f));
        _actions = TreeView.Create(column, "ActionList");
        UiBuild.Place(_actions.GameObject, Vector2.Zero, Vector2.One, new(4f, 4f), new(-4f, -26f));
        // Headings hold no ShowAction and are ignored; a row goes through the session's question
        // about unsaved edits.
        _actions.Picked += node => { if (node.Value is ShowAction row) Session.OpenAction(row); };
    }

    /// <summary>
    /// The column is split at 0.4 of its height: fields above, the curve below. The caption takes
    /// the top 24 of the lower part, and the curve editor starts 26 down to leave room for it.
    /// </summary>
    private void BuildInspector(GameObject canvas)
    {
        var column = UiBuild.Box(canvas, "Inspector", new Color(0.15f, 0.16f, 0.19f));
        UiBuild.Place(column, new(1f, 0f), Vector2.One, new(-330f, 120f), new(0f, -26f));
        _inspector = PropertyGrid.Create(column, "Fields");
        UiBuild.Place(_inspector.GameObject, new(0f, 0.4f), Vector2.One, new(4f, 0f), new(-4f, -4f));
        _inspector.Refused += (name, reason) => _log.Add($"【{name}】{reason}");
        _curveCaption = UiBuild.Label(column, "CurveCaption", "", 13, TextAnchor.MiddleLeft, new Color(0.8f, 0.9f, 0.8f));
        UiBuild.Place(_curveCaption.GameObject, new(0f, 0.4f), new(1f, 0.4f), new(6f, -24f), new(-4f, -2f));
        _curve = CurveEditor.Create(column, "Curve");
        UiBuild.Place(_curve.GameObject, Vector2.Zero, new(1f, 0.4f), new(4f, 4f), new(-4f, -26f));
        // Writes the whole changed curve back to the selected item as one undo step. Without a
        // path there is nothing to write to, and the change is dropped.
        _curve.Changed += curve =>
        {
            if (_curvePath is { } path)
                Session.EditSelected(item => ItemCurves.Set(item, path, curve));
        };
    }

    /// <summary>
    /// The preview area holds only the status label; the picture comes from the stage's camera,
    /// which FitPreview aligns with this node's corners. It starts at 432, just above the timeline,
    /// which spans 120 to 430.
    /// </summary>
    private void BuildCentre(GameObject canvas)
    {
        var preview = _preview = UiBuild.Node(canvas, "Preview");
        UiBuild.Place(preview, Vector2.Zero, Vector2.One, new(484f, 432f), new(-332f, -26f));
        _status = UiBuild.Label(preview, "Status", "", 14, TextAnchor.UpperLeft, new Color(0.8f, 0.8f, 0.85f));
        UiBuild.Fill(_status.GameObject, 6f);
        _timeline = TimelineView.Create(canvas, "Timeline");
        UiBuild.Place(_timeline.GameObject, Vector2.Zero, new(1f, 0f), new(484f, 120f), new(-332f, 430f));
        // Keys are the TimelineItems that RefreshTimeline put into the marks, which the casts
        // below rely on. A null key passes through and clears the selection.
        _timeline.Selected += key => Session.Select(key as TimelineItem);
        // Moves and resizes go through Edit, so each is one undo step and a refusal reaches the
        // log. Scrubbing only changes the running time and adds no undo step.
        _timeline.Moved += (key, start) => Session.Edit(_ => ItemEdits.Move((TimelineItem)key, start));
        _timeline.Resized += (key, length) => Session.Edit(_ => ItemEdits.Resize((TimelineItem)key, length));
        _timeline.Scrubbed += Session.Scrub;
    }

    private void BuildLog(GameObject canvas)
    {
        var panel = UiBuild.Box(canvas, "Log", new Color(0.08f, 0.09f, 0.1f));
        UiBuild.Place(panel, Vector2.Zero, new(1f, 0f), Vector2.Zero, new(0f, 118f));
        panel.AddComponent<RectMask2D>();
        _logRows = UiBuild.Node(panel, "Rows");
        UiBuild.Fill(_logRows, 4f);
    }

    /// <summary>
    /// Rebuilds the visible lines from the newest six. Six rows of 18 need 108, which fits the 118
    /// high panel less its inset of 4 at top and bottom; showing more lines means raising the panel
    /// and everything placed above it.
    /// </summary>
    private void ShowLog()
    {
        UiBuild.Clear(_logRows);
        var lines = _log.Lines.TakeLast(6).ToArray();
        for (int i = 0; i < lines.Length; i++)
        {
            var (text, error) = lines[i];
            // Line breaks become spaces so that a message of several lines, such as an
            // exception's, stays within its single row.
            var label = UiBuild.Label(_logRows, "Line", text.Replace('\n', ' '), 13, TextAnchor.MiddleLeft, error ? new Color(1f, 0.45f, 0.4f) : new Color(0.8f, 0.82f, 0.85f));
            var r = UiBuild.AtTopLeft(label.GameObject, 4f, i * 18f, 0f, 18f);
            // Moving the right anchor to the parent's edge makes the width relative: a size delta
            // of -8 then means the parent's width less 8, so the label follows the window's width.
            r.AnchorMax = Vector2.One;
            r.SizeDelta = new Vector2(-8f, 18f);
        }
    }

    /// <summary>Starts or stops writing every frame to "CaptureOutput/shot NNNN.png" in the working folder.</summary>
    public void ToggleCapture()
    {
        if (_capture is { } capture)
        {
            // The capture component sits on an object of its own, so destroying that object ends
            // the recording and touches nothing else.
            Engine.Object.DestroyImmediate(capture.GameObject);
            _capture = null;
            _log.Add("停止录制");
            return;
        }
        _capture = new GameObject("Frame Capture").AddComponent<ScreenshotCapture>();
        _log.Add("录制帧到 " + Path.GetFullPath(_capture.Folder));
    }

    /// <summary>Keeps the preview camera drawing into the window's preview area, whatever the screen's size.</summary>
    public void FitPreview()
    {
        // Corner 0 is the lower left and corner 2 the upper right; dividing by the screen size
        // gives the camera's rectangle as fractions. With corners at 400 and 1200 on a screen 1600
        // wide, x is 0.25 and the width 0.5. The result holds for the current size only, so this
        // has to run again after a resize.
        Vector3[] corners = RectTransform.Of(_preview).GetWorldCorners();
        // A screen size of 0 is raised to 1 to avoid dividing by zero.
        float width = Math.Max(1, Screen.Width), height = Math.Max(1, Screen.Height);
        Session.Stage.Camera.Rect = new Rect(corners[0].X / width, corners[0].Y / height, (corners[2].X - corners[0].X) / width, (corners[2].Y - corners[0].Y) / height);
    }

    /// <summary>
    /// The session does not wait for an answer: whatever should follow a choice is inside that
    /// choice's action, which runs when the user picks it.
    /// </summary>
    private void Ask(EditorPrompt prompt) =>
        ModalDialog.Open(Canvas, prompt.Title, prompt.Message, prompt.Choices.ToArray());
}
