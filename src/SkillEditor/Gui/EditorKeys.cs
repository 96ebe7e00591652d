using Engine;
using Engine.UI;

namespace SkillEditor;

/// <summary>
/// The window's keys: Ctrl+S save (with Shift save all), Ctrl+Z / Ctrl+Y undo and redo, Ctrl+C / Ctrl+V / Ctrl+D copy,
/// paste and duplicate, Delete, Space play and pause, arrows step a frame, F5 reload. While a dialog is open only
/// Escape (its last answer) counts; while a field is being typed in, the keys are the field's.
/// </summary>
public sealed class EditorKeys : Behaviour
{
    public EditorWindow? Window { get; set; }

    private bool _wasPlaying;

    protected override void Update()
    {
        if (Window?.Session is not { } session)
            return;
        Window.FitPreview();
        if (ModalDialog.Current is { } dialog)
        {
            if (Input.GetKeyDown(KeyCode.Escape))
                dialog.Answer(dialog.Choices.Count - 1);
            return;
        }
        if (Engine.EventSystems.EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true })
            return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.S)) { if (shift) session.SaveAll(); else session.Save(); }
            else if (Input.GetKeyDown(KeyCode.Z)) { if (shift) session.Redo(); else session.Undo(); }
            else if (Input.GetKeyDown(KeyCode.Y)) session.Redo();
            else if (Input.GetKeyDown(KeyCode.C)) session.Copy();
            else if (Input.GetKeyDown(KeyCode.V)) session.Paste();
            else if (Input.GetKeyDown(KeyCode.D)) session.Duplicate();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Space)) session.TogglePlay();
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) session.Step(-1);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) session.Step(1);
        else if (Input.GetKeyDown(KeyCode.Delete)) session.Delete();
        else if (Input.GetKeyDown(KeyCode.F5)) session.Reload();
        // One more refresh after the play stops by itself at the end, so that the playhead shows where it stopped.
        if (session.Playing || _wasPlaying)
            Window.RefreshPlayhead();
        _wasPlaying = session.Playing;
    }
}
