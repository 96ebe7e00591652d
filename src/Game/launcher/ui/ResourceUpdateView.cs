using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The update dialog's widgets (the UI framework's progress bar, buttons and group), found below the dialog
/// (inactive objects included) by the endings of their object names. A template without one of them leaves it unbound, and showing something on it fails.
/// </summary>
public sealed class ResourceUpdateView : IResourceUpdateView
{
    // Tested in this order; the first ending that matches decides which field a text fills.
    private static readonly string[] TextEndings = ["LocalVersion", "OnlineVersion", "Status", "Percent", "Content", "Rate", "Return", "Sure", "Retry"];

    private readonly Dictionary<string, Text> _texts = new();

    private ResourceUpdateView(GameObject dialog)
    {
        foreach (var text in dialog.GetComponentsInChildren<Text>(includeInactive: true))
        {
            var ending = TextEndings.FirstOrDefault(e => text.GameObject.Name.EndsWith(e, StringComparison.Ordinal));
            // Several matches: the last one found wins.
            if (ending != null) _texts[ending] = text;
        }
        Progressbar = Last<UIProgressbar>(dialog, "Progressbar");
        SureButton = Last<UIButton>(dialog, "Sure");
        ReturnButton = Last<UIButton>(dialog, "Return");
        RetryButton = Last<UIButton>(dialog, "Retry");
        Group = Last<UIGroup>(dialog, "Alert");
    }

    public UIProgressbar? Progressbar { get; }
    public UIButton? SureButton { get; }
    public UIButton? ReturnButton { get; }
    public UIButton? RetryButton { get; }
    public UIGroup? Group { get; }

    /// <summary>Binds the widgets below the dialog's object and sends its alert buttons to the dialog.</summary>
    public static ResourceUpdateView Bind(GameObject dialogObject)
    {
        var view = new ResourceUpdateView(dialogObject);
        var dialog = dialogObject.GetComponent<DlgResourceUpdate>()
            ?? throw new InvalidOperationException("The update dialog's widgets are bound on the dialog's own object.");
        view.SureButton?.OnClick.AddListener(dialog.OnSure);
        view.ReturnButton?.OnClick.AddListener(dialog.OnReturn);
        view.RetryButton?.OnClick.AddListener(dialog.OnRetry);
        return view;
    }

    public void SetLocalVersion(string text) => Label("LocalVersion").Value = text;
    public void SetOnlineVersion(string text) => Label("OnlineVersion").Value = text;
    public void SetStatus(string text) => Label("Status").Value = text;
    public void SetPercent(string text) => Label("Percent").Value = text;
    public void SetRate(string text) => Label("Rate").Value = text;
    public void SetContent(string text) => Label("Content").Value = text;
    public void SetSureLabel(string text) => Label("Sure").Value = text;
    public void SetReturnLabel(string text) => Label("Return").Value = text;

    public void SetRetryLabel(string? text)
    {
        if (RetryButton == null) return;
        RetryButton.GameObject.SetActive(text != null);
        if (text != null && TextFor("Retry") is { } label) label.Value = text;
    }

    public void SetProgress(float value) => Required(Progressbar, "Progressbar", "progress bar").SetValueDirect(value);

    public void SetAlertVisible(bool visible) => Required(Group, "Alert", "group").SetActive(visible);

    public Text? TextFor(string ending) => _texts.GetValueOrDefault(ending);

    private Text Label(string ending) => Required(TextFor(ending), ending, "text");

    private static T? Last<T>(GameObject dialog, string ending) where T : Component =>
        dialog.GetComponentsInChildren<T>(includeInactive: true).LastOrDefault(c => c.GameObject.Name.EndsWith(ending, StringComparison.Ordinal));

    private static T Required<T>(T? widget, string ending, string kind) where T : class =>
        widget ?? throw new InvalidOperationException($"The update dialog's template has no {kind} whose name ends with \"{ending}\".");
}
