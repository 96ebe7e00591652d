using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The strip near the top of the screen that shows the posted <see cref="Notices"/>, the newest last, each for
/// <see cref="ShowSeconds"/> of the game's unscaled clock. It keeps to the middle of the top edge, between the
/// HUD's experience bar on the left and the ranking on the right, and grows down as its lines wrap. A notice posted again while it shows is kept longer, not
/// listed twice. It lives across scene loads on a canvas of its own above the game's interface.
/// </summary>
public sealed class NoticeBanner : Behaviour
{
    public const string ObjectName = "Notices";
    public const float ShowSeconds = 10f;
    public const int MaxLines = 4;
    private const int SortingOrder = 30000;
    private const float TopMargin = 24f;
    private const float LineHeight = 26f;
    private const float Padding = 10f;

    /// <summary>The share of the screen's width the strip spans: clear of the HUD's corners.</summary>
    public const float Left = 0.31f, Right = 0.73f;

    private readonly List<(string Text, float Until)> _shown = new();
    private GameObject _box = null!;
    private RectTransform _boxRect = null!;
    private Text _label = null!;

    /// <summary>The lines on screen now, the newest last.</summary>
    public IReadOnlyList<string> Lines => _shown.Select(s => s.Text).ToList();

    public static NoticeBanner Create()
    {
        var root = new GameObject(ObjectName);
        DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var banner = root.AddComponent<NoticeBanner>();
        banner._box = UiBuild.Box(root, "Notice", new Color(0f, 0f, 0f, 0.72f), raycast: false);
        banner._boxRect = UiBuild.Place(banner._box, new Vector2(Left, 1f), new Vector2(Right, 1f), new Vector2(0f, -TopMargin), new Vector2(0f, -TopMargin));
        banner._label = UiBuild.Label(banner._box, "Text", string.Empty, 20, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.4f));
        banner._label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        UiBuild.Fill(banner._label.GameObject, Padding);
        banner._box.SetActive(false);
        Notices.Withdrawn += banner.TakeAllBack;
        return banner;
    }

    protected override void OnDestroy() => Notices.Withdrawn -= TakeAllBack;

    private void TakeAllBack()
    {
        _shown.Clear();
        _label.Value = string.Empty;
        _box.SetActive(false);
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        var changed = false;
        // every frame, mostly with nothing shown: nothing is made here, not even a closure over what is taken
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            if (_shown[i].Until > now) continue;
            _shown.RemoveAt(i);
            changed = true;
        }
        while (Notices.TryTake(out var text))
        {
            var at = IndexOf(text);
            if (at >= 0)
            {
                _shown[at] = (text, now + ShowSeconds);
                continue;
            }
            if (_shown.Count == MaxLines) _shown.RemoveAt(0);
            _shown.Add((text, now + ShowSeconds));
            Debug.Log("[Notice] Shown to the player: " + text);
            changed = true;
        }
        if (!changed) return;
        _label.Value = string.Join("\n", _shown.Select(s => s.Text));
        _box.SetActive(_shown.Count > 0);
        _boxRect.OffsetMin = new Vector2(0f, -TopMargin - 2 * Padding - TextHeight());
    }

    // The wrapped lines' height at the strip's width; a line a notice until the screen's width is known.
    private float TextHeight()
    {
        var width = _boxRect.Rect.Width - 2 * Padding;
        return width > 0 ? _label.PreferredHeight : LineHeight * _shown.Count;
    }

    private int IndexOf(string text)
    {
        for (var i = 0; i < _shown.Count; i++)
            if (_shown[i].Text == text) return i;
        return -1;
    }
}
