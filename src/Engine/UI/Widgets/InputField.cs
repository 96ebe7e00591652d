/*
 * Keeps an edited string and a caret index, and mirrors both into a label, a placeholder and a
 * caret graphic. Selection, a left click or a submit starts focus; while focused, each
 * update-selected event applies the editing keys first and then feeds typed characters one by one
 * through filtering and insertion. Edits end in SetText, which limits the value, clamps the caret,
 * refreshes the visuals and then notifies. Focus ends through DeactivateInputField, which raises
 * the end event once per focus. LateUpdate places the caret again from the label's generated
 * character positions.
 */
using System.Numerics;
using System.Text;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A one- or many-line text box. While focused (selected) it takes the typed characters of each frame and the
/// editing keys; every change raises <see cref="OnValueChanged"/>, and leaving it (Return on one line, a click
/// elsewhere, deactivation) raises <see cref="OnEndEdit"/>. Escape restores the text it had when focused.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard, Alphanumeric, IntegerNumber, DecimalNumber, Password }

    public enum LineType { SingleLine, MultiLineNewline }

    /// <summary>Decides what a typed character becomes: the character to insert, or '\0' to drop it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private int _characterLimit;
    [SerializeField] private ContentType _contentType;
    [SerializeField] private LineType _lineType;
    [SerializeField] private char _asteriskChar = '*';
    [SerializeField] private UIEvent<string> _onValueChanged = new();
    [SerializeField] private UIEvent<string> _onEndEdit = new();
    [SerializeField] private Graphic? _caretGraphic;
    [SerializeField] private float _caretBlinkRate = 0.85f;
    private string _originalText = string.Empty;
    /// <summary>
    /// Insertion index from 0 to the text's length: typing goes before the character at this index,
    /// and the length itself means the end.
    /// </summary>
    private int _caret;

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }

    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    /// <summary>
    /// Zero means no limit, and negatives become zero. Setting it passes the current text through
    /// SetText again, so a lower limit cuts the text at once and notifies if it changed.
    /// </summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); SetText(_text, true); } }

    public ContentType Content { get => _contentType; set { _contentType = value; UpdateLabel(); } }

    public LineType Lines { get => _lineType; set => _lineType = value; }

    public UIEvent<string> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UIEvent<string>(); }

    public UIEvent<string> OnEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new UIEvent<string>(); }

    /// <summary>A check run after the content type's own on every typed character.</summary>
    public OnValidateInput? ValidateInput { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>A thin graphic (under the text's parent) that marks where typing goes while focused.</summary>
    public Graphic? CaretGraphic { get => _caretGraphic; set { _caretGraphic = value; PlaceCaret(); } }

    /// <summary>Blinks per second; 0 keeps the caret shown.</summary>
    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = Math.Max(0f, value); }

    /// <summary>
    /// Clamped, so the arrow keys can step it without checking the ends.
    /// </summary>
    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public string Text { get => _text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled || !IsInteractable()) return;
        IsFocused = true;
        // Taken before any edit of this focus; Escape puts it back.
        _originalText = _text;
        _caret = _text.Length;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the event is raised, so a handler that deactivates again, or the deselect
        // that follows Return, stops at the guard above and the end event isn't repeated.
        IsFocused = false;
        UpdateLabel();
        _onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsFocused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = EventSystem.Current?.CurrentInputModule?.Input ?? Engine.Input.State;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Restored before deactivating, so the end event carries the restored text rather than
            // the abandoned edit.
            SetText(_originalText, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (input.GetKeyDown(KeyCode.Backspace) && _caret > 0)
        {
            // The caret steps back first because Remove takes the index of the character before
            // it: in "abc" with the caret at 3, it becomes 2 and "ab" remains.
            _caret--;
            SetText(_text.Remove(_caret, 1), true);
        }
        if (input.GetKeyDown(KeyCode.Delete) && _caret < _text.Length) SetText(_text.Remove(_caret, 1), true);
        if (input.GetKeyDown(KeyCode.LeftArrow)) CaretPosition--;
        if (input.GetKeyDown(KeyCode.RightArrow)) CaretPosition++;
        if (input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (input.GetKeyDown(KeyCode.End)) CaretPosition = _text.Length;
        var enter = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
        // On a single line, Return ends the edit here, before this frame's typed characters are
        // read, so those are not inserted.
        if (enter && _lineType == LineType.SingleLine)
        {
            DeactivateInputField();
            eventData.Use();
            return;
        }
        var typed = new StringBuilder(input.InputString);
        if (enter) typed.Append('\n');
        // Each character is inserted separately, so the limit and the type check see the text and
        // caret left by the one before.
        foreach (var c in typed.ToString()) Append(c);
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void LateUpdate() => PlaceCaret();

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void Append(char c)
    {
        if (c == '\n' && _lineType == LineType.SingleLine) return;
        // Drops tabs, carriage returns, backspaces and other control characters that the input
        // string may hold; a newline gets this far in multi-line fields.
        if (char.IsControl(c) && c != '\n') return;
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        c = ValidateByType(_text, _caret, c);
        if (c != '\0' && ValidateInput != null) c = ValidateInput(_text, _caret, c);
        if (c == '\0') return;
        var text = _text.Insert(_caret, c.ToString());
        // Advanced before SetText, so the caret graphic and change handlers already see the
        // position after the new character.
        _caret++;
        SetText(text, true);
    }

    /// <summary>
    /// Judges the character against the text before insertion. With "12" and the caret at 0, '-' is
    /// accepted, but at 1 it is dropped; in "1.5" a second '.' is dropped.
    /// </summary>
    private char ValidateByType(string text, int pos, char c) => _contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !text.Contains('-')) ? c : '\0',
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !text.Contains('-')) || (c == '.' && !text.Contains('.')) ? c : '\0',
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c) ? c : '\0',
        _ => c,
    };

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        // The cut comes before line breaks are stripped, so on a single line with limit 3, "a\nbc"
        // is first cut to "a\nb" and ends as "ab".
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (_lineType == LineType.SingleLine) value = value.Replace("\n", string.Empty).Replace("\r", string.Empty);
        // An unchanged value raises no event but still refreshes the label.
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateLabel();
        // Raised last, so a handler that reads or sets the text finds the field already
        // consistent.
        if (notify) _onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (_textComponent != null)
        {
            // Typed markup must show as literal characters instead of styling the label.
            _textComponent.SupportRichText = false;
            // The mask has one character per source character, so caret indexes fit the label's
            // layout in both cases.
            _textComponent.Value = _contentType == ContentType.Password ? new string(_asteriskChar, _text.Length) : _text;
        }
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0 && !IsFocused;
        PlaceCaret();
    }

    // The caret stands at the pen position of the character after it, in the label's last layout.
    private void PlaceCaret()
    {
        if (_caretGraphic == null) return;
        // Time is counted in half periods and even ones show the caret. At rate 0.85, 0.5 s gives
        // 0.85, truncated to 0, shown; 1 s gives 1.7, truncated to 1, hidden.
        var blinkOn = _caretBlinkRate <= 0f || (int)(Time.UnscaledTime * _caretBlinkRate * 2f) % 2 == 0;
        _caretGraphic.Enabled = IsFocused && blinkOn;
        if (!IsFocused || _textComponent == null) return;
        var generator = _textComponent.CachedTextGenerator;
        var label = _textComponent.RectTransform;
        var size = _textComponent.FontSize;
        Vector2 local;
        if (generator.Characters.Count == 0)
        {
            // With no characters laid out, the caret goes to the label's top left corner.
            var r = label.Rect;
            local = new Vector2(r.XMin, r.YMax);
        }
        else if (_caret < generator.Characters.Count)
        {
            local = generator.Characters[_caret].CursorPos;
        }
        else
        {
            // Past the last laid-out character, the caret stands at that character's right edge:
            // its pen position plus its advance.
            var last = generator.Characters[^1];
            local = last.CursorPos + new Vector2(last.CharWidth, 0f);
        }
        var world = label.Transform.TransformPoint(new Vector3(local, 0f));
        var caretRect = _caretGraphic.RectTransform;
        // A top left pivot matches the pen position, which is a left edge and a line top, so the
        // caret hangs down from it.
        caretRect.Pivot = new Vector2(0f, 1f);
        // Width is a twelfth of the font size but at least 1: size 24 gives 2, size 10 gives 1.
        caretRect.SizeDelta = new Vector2(Math.Max(1f, size / 12f), size);
        var parent = caretRect.Transform.Parent;
        var inParent = parent == null ? world : parent.InverseTransformPoint(world);
        // Moves by the difference between the target and the current local position, so the result
        // doesn't depend on how the caret is anchored.
        caretRect.AnchoredPosition += new Vector2(inParent.X - caretRect.Transform.LocalPosition.X, inParent.Y - caretRect.Transform.LocalPosition.Y);
    }
}
