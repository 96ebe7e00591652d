using System.Text.RegularExpressions;
using Engine.EventSystems;
using Engine.UI;

/// <summary>A text field that drops typed characters matching any of its patterns (emoji from the start), and
/// takes the selection again on each press when <see cref="bReSelect"/>.</summary>
public class UIInputField : InputField
{
    public List<Regex> patterns = [];
    public bool bReSelect = true;

    // A pattern is matched against the one character typed, which no pattern backtracks far over; a time limit would
    // only throw from the typing on a busy machine, where a thread can wait longer than the limit to run.
    public void AddPatterns(string expression) => patterns.Add(new Regex(expression, RegexOptions.CultureInvariant, Regex.InfiniteMatchTimeout));

    public void ClearPatterns(object? any) => patterns.Clear();

    protected override void Awake()
    {
        base.Awake();
        AddPatterns(@"\p{Cs}");
        AddPatterns("[\u2702-\u27B0]");
        ValidateInput = (_, _, added) => Refused(added) ? '\0' : added;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!bReSelect || EventSystem.Current is not { } system) return;
        system.SetSelectedGameObject(null, eventData);
        system.SetSelectedGameObject(GameObject, eventData);
    }

    private bool Refused(char added)
    {
        if (patterns.Count == 0) return false;
        var text = added.ToString();
        return patterns.Exists(p => p.IsMatch(text));
    }
}
