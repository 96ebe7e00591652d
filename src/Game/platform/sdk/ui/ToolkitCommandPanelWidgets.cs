using Engine;
using Engine.UI;

namespace Game.Platform;

/// <summary>Binds the SDK command panel's controls on the UI framework's input fields and buttons.</summary>
public sealed class ToolkitCommandPanelWidgets : ICommandPanelWidgets
{
    /// <summary>Makes the panel's controls work with the UI toolkit.</summary>
    public static void Install() => CommandPanelWidgets.Current = new ToolkitCommandPanelWidgets();

    public ICommandInput? BindInput(GameObject control) =>
        control.GetComponent<UIInputField>() is { } field ? new FieldInput(field) : null;

    public bool BindButton(GameObject control, string title, Action clickEvent)
    {
        var button = control.GetComponent<UIButton>();
        if (button == null) return false;
        var label = button.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.GameObject != control);
        if (label != null) label.Value = title;
        button.OnClick.AddListener(clickEvent);
        return true;
    }

    private sealed class FieldInput(UIInputField inputField) : ICommandInput
    {
        public string Text { get => inputField.Text; set => inputField.Text = value; }
    }
}
