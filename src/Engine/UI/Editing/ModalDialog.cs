using Engine.EventSystems;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A question over a dimmed canvas that takes every click until one of its buttons answers it. Only one dialog is
/// open at a time; <see cref="Current"/> is it, so that key handling elsewhere can stand aside while it is up.
/// </summary>
public sealed class ModalDialog : UIBehaviour
{
    private readonly List<(string Caption, System.Action Run)> _choices = [];

    public static ModalDialog? Current { get; private set; }

    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";
    public IReadOnlyList<string> Choices => _choices.Select(c => c.Caption).ToList();

    /// <summary>Opens the dialog; a dialog already open is closed first, without an answer.</summary>
    public static ModalDialog Open(GameObject canvas, string title, string message, params (string Caption, System.Action Run)[] choices)
    {
        Current?.Close();
        var blocker = UiBuild.Box(canvas, "Dialog", new Color(0f, 0f, 0f, 0.55f));
        UiBuild.Fill(blocker);
        blocker.Transform.SetAsLastSibling();
        var dialog = blocker.AddComponent<ModalDialog>();
        dialog.Title = title;
        dialog.Message = message;
        dialog._choices.AddRange(choices);
        var box = UiBuild.Box(blocker, "Box", new Color(0.2f, 0.22f, 0.27f));
        var rect = RectTransform.Of(box);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(460f, 190f);
        var head = UiBuild.Label(box, "Title", title, 18, TextAnchor.UpperLeft);
        UiBuild.Place(head.GameObject, new(0f, 1f), new(1f, 1f), new(14f, -40f), new(-14f, -10f));
        var body = UiBuild.Label(box, "Message", message, 15, TextAnchor.UpperLeft);
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        UiBuild.Place(body.GameObject, Vector2.Zero, new(1f, 1f), new(14f, 56f), new(-14f, -48f));
        for (int i = 0; i < choices.Length; i++)
        {
            int index = i;
            var button = UiBuild.TextButton(box, choices[i].Caption, choices[i].Caption, new(0.3f, 0.45f, 0.7f), () => dialog.Answer(index), 15);
            var r = RectTransform.Of(button.GameObject);
            r.AnchorMin = r.AnchorMax = new(1f, 0f);
            r.Pivot = new(1f, 0f);
            r.AnchoredPosition = new(-14f - (choices.Length - 1 - i) * 130f, 12f);
            r.SizeDelta = new(120f, 34f);
        }
        Current = dialog;
        return dialog;
    }

    public void Answer(int index)
    {
        if (index < 0 || index >= _choices.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var run = _choices[index].Run;
        Close();
        run();
    }

    public void Close()
    {
        if (Current == this) Current = null;
        if (!IsDestroyed) DestroyImmediate(GameObject);
    }
}
