using Engine;

namespace Game.Platform;

/// <summary>An input field of the SDK command panel.</summary>
public interface ICommandInput
{
    string Text { get; set; }
}

/// <summary>
/// Binds the UI toolkit's widgets on the instantiated control templates of the SDK command panel: the input
/// field of an input template, the button (its first text label and its click) of a button template.
/// </summary>
public interface ICommandPanelWidgets
{
    /// <summary>The input field of <paramref name="control"/>, or null when it has none.</summary>
    ICommandInput? BindInput(GameObject control);

    /// <summary>Labels the button of <paramref name="control"/> and adds the click; false when it has no button.</summary>
    bool BindButton(GameObject control, string title, Action clickEvent);
}

public static class CommandPanelWidgets
{
    /// <summary>Set by the UI layer; without it the panel's controls are placed but not bound.</summary>
    public static ICommandPanelWidgets? Current { get; set; }
}
