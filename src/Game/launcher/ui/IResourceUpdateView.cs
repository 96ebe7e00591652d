namespace Game.UI;

/// <summary>The widgets of the update dialog: what the dialog's logic shows through them.</summary>
public interface IResourceUpdateView
{
    void SetLocalVersion(string text);
    void SetOnlineVersion(string text);
    void SetStatus(string text);
    void SetPercent(string text);
    void SetRate(string text);
    void SetProgress(float value);
    void SetContent(string text);
    void SetSureLabel(string text);
    void SetReturnLabel(string text);

    /// <summary>Shows the third alert button with its label, or hides it when null; a template without one offers none.</summary>
    void SetRetryLabel(string? text);
    void SetAlertVisible(bool visible);
}
