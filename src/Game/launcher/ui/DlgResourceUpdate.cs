using System.Globalization;
using Engine;
using Engine.UI;
using GameModule.Update;

namespace Game.UI;

/// <summary>
/// The launcher's update dialog: status line, progress bar with percent, local and online versions, download
/// amount, and an alert with two buttons. The texts live here and reach the widgets through a view, so the
/// dialog works (and can be checked) with or without them.
/// </summary>
public sealed class DlgResourceUpdate : SingletonDialog<DlgResourceUpdate>
{
    public const string DefaultTemplate = "DlgResourceUpdate";
    public const string UiRootName = "UI Root";

    private Action? _sureAction;
    private Action? _returnAction;
    private Action? _retryAction;

    public IResourceUpdateView? view { get; set; }

    /// <summary>The template chosen by the last <see cref="Create"/>.</summary>
    public string templateName { get; private set; } = DefaultTemplate;

    public string LoaclVersion { get; private set; } = string.Empty;
    public string OnlineVersion { get; private set; } = string.Empty;
    public string StatusText { get; private set; } = string.Empty;
    public string ProgressText { get; private set; } = string.Empty;
    public string RateText { get; private set; } = string.Empty;
    public float Progressbar { get; private set; }
    public string Content { get; private set; } = string.Empty;
    public string SureButtonText { get; private set; } = string.Empty;
    public string ReturnButtonText { get; private set; } = string.Empty;

    /// <summary>The third button's label while a failure offers it; null when the alert has two buttons.</summary>
    public string? RetryButtonText { get; private set; }
    public bool IsAlertShown { get; private set; }

    /// <summary>
    /// The alert's message while it tells of a failure that stops the start-up (not a question such as the download
    /// size), and after its return button (Quit) was pressed; null otherwise. A run that ends with one failed.
    /// </summary>
    public string? FailureShown { get; private set; }

    /// <summary>Whether a template of that name is packaged; the widget binding sets it.</summary>
    public static Func<string, bool> templateExists { get; set; } = _ => false;

    /// <summary>Copies the named template into the scene; none without a UI toolkit, and the dialog gets a bare object.</summary>
    public static Func<string, GameObject?> copyTemplate { get; set; } = _ => null;

    /// <summary>Binds the widgets below the dialog's object and returns their view; none without a UI toolkit.</summary>
    public static Func<string, GameObject, IResourceUpdateView?> buildView { get; set; } = (_, _) => null;

    /// <summary>The launcher's UI root "UI Root", destroyed with the dialog; none when the scene has none.</summary>
    public GameObject? rootObject { get; private set; }

    public static string TemplateFor(string? langue)
    {
        if (!string.IsNullOrEmpty(langue) && templateExists(DefaultTemplate + "_" + langue)) return DefaultTemplate + "_" + langue;
        return DefaultTemplate;
    }

    public static DlgResourceUpdate Create(string? langue)
    {
        var dialog = Make(TemplateFor(langue));
        dialog.PlaceUnderUiRoot();
        return dialog.Register();
    }

    /// <summary>The dialog from the default template under the UI framework's root; it keeps no launcher root.</summary>
    public static DlgResourceUpdate Create2()
    {
        var dialog = Make(DefaultTemplate);
        if (UIBaseManager.Instance.uiRoot is { } root) dialog.StretchUnder(root.Transform);
        return dialog.Register();
    }

    private static DlgResourceUpdate Make(string template)
    {
        var go = copyTemplate(template) ?? new GameObject(template);
        var dialog = go.AddComponent<DlgResourceUpdate>();
        dialog.templateName = template;
        dialog.view = buildView(template, go);
        return dialog;
    }

    private DlgResourceUpdate Register()
    {
        s_Instance = this;
        SetProgressValue(0);
        SetStatusString(string.Empty);
        RefreshVersion(0, 0);
        SetRate(-1, -1);
        return this;
    }

    public void DestroyDialog()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
        Destroy(GameObject);
        if (rootObject != null) Destroy(rootObject);
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Under "UI Root/UI_Root", keeping its local placement, stretched over it.</summary>
    private void PlaceUnderUiRoot()
    {
        rootObject = GameObject.Find("/" + UiRootName);
        var parent = rootObject?.Transform.Find(GameSetting.UI_ROOT_NODE_NAME);
        if (parent != null) StretchUnder(parent);
    }

    private void StretchUnder(Transform parent)
    {
        Transform.SetParent(parent, false);
        if (GetComponent<RectTransform>() is { } rect)
        {
            rect.OffsetMin = System.Numerics.Vector2.Zero;
            rect.OffsetMax = System.Numerics.Vector2.Zero;
        }
    }

    public void SetValue(float value, string? text)
    {
        SetProgressValue(value);
        SetStatusString(text);
    }

    /// <summary>The bar shows the value; the label its percent, rounded half to even, empty below 1 %.</summary>
    public void SetProgressValue(float value)
    {
        // Scaled in single precision, as the value came: 0.015 gives 1.5 and so 2 %.
        float scaled = value * 100f;
        int percent = (int)Math.Round(scaled, MidpointRounding.ToEven);
        Progressbar = value;
        ProgressText = percent < 1 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        view?.SetProgress(value);
        view?.SetPercent(ProgressText);
    }

    public void SetStatusString(string? text)
    {
        StatusText = string.IsNullOrEmpty(text) ? string.Empty : LauncherServices.Text(text);
        view?.SetStatus(StatusText);
    }

    public void RefreshVersion(int oldversion, int newversion)
    {
        if (oldversion < 1 || newversion < 1)
        {
            LoaclVersion = string.Empty;
            OnlineVersion = string.Empty;
        }
        else
        {
            LoaclVersion = string.Format(CultureInfo.InvariantCulture, LauncherServices.Text("LocalResVersion"), oldversion);
            OnlineVersion = string.Format(CultureInfo.InvariantCulture, LauncherServices.Text("ResVersion"), newversion);
        }
        view?.SetLocalVersion(LoaclVersion);
        view?.SetOnlineVersion(OnlineVersion);
    }

    /// <summary>"{now}M/{all}M" in megabytes with two decimals; both negative clear it.</summary>
    public void SetRate(float now, float all)
    {
        RateText = now < 0 && all < 0 ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0:N2}M/{1:N2}M", now, all);
        view?.SetRate(RateText);
    }

    /// <summary>Shows the alert; a new alert replaces the message and both actions of the one before.</summary>
    public void ShowAlert(string content, string? suretext, string? returntext, Action? sureaction, Action? returnaction)
    {
        IsAlertShown = true;
        FailureShown = null;
        Content = content;
        if (!string.IsNullOrEmpty(suretext)) SureButtonText = suretext;
        if (!string.IsNullOrEmpty(returntext)) ReturnButtonText = returntext;
        _sureAction = sureaction;
        _returnAction = returnaction;
        RetryButtonText = null;
        _retryAction = null;
        view?.SetRetryLabel(null);
        view?.SetAlertVisible(true);
        view?.SetContent(Content);
        view?.SetSureLabel(SureButtonText);
        view?.SetReturnLabel(ReturnButtonText);
    }

    /// <summary>Logs, once and at Error, a failure the launcher is about to show with <see cref="ShowFailure"/>.</summary>
    /// <param name="content">The alert's message, as shown.</param>
    /// <param name="cause">What failed, naming its file, address or folder, with the exception where there is one.</param>
    public static void LogFailure(string content, string cause) =>
        Debug.LogError("[Launcher] Start-up stopped, showing \"" + content + "\": " + cause);

    /// <summary>
    /// The alert for a failure that stops the start-up until the player chooses (Retry, go on with what is installed, or
    /// Quit). The caller has logged the failure with its cause.
    /// </summary>
    /// <param name="retry">A third button beside going on and Quit, with its label, where a failure can also be tried again.</param>
    public void ShowFailure(string content, string? suretext, string? returntext, Action? sureaction, Action? returnaction, (string Label, Action Action)? retry = null)
    {
        ShowAlert(content, suretext, returntext, sureaction, returnaction);
        FailureShown = content;
        // the step behind the alert has stopped: the line under the bar no longer says it runs
        SetStatusString(null);
        if (retry is not var (label, action)) return;
        RetryButtonText = label;
        _retryAction = action;
        view?.SetRetryLabel(label);
    }

    /// <summary>The confirm button: hides the alert, then runs its action; a failure's confirm goes on past it.</summary>
    public void OnSure()
    {
        FailureShown = null;
        Close(_sureAction);
    }

    /// <summary>The return button: hides the alert, then runs its action.</summary>
    public void OnReturn() => Close(_returnAction);

    /// <summary>The third button of a failure that offers it: hides the alert, then tries the failed step again.</summary>
    public void OnRetry()
    {
        FailureShown = null;
        Close(_retryAction);
    }

    private void Close(Action? action)
    {
        IsAlertShown = false;
        view?.SetAlertVisible(false);
        action?.Invoke();
    }
}
