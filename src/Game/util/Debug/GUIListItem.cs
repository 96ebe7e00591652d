/// <summary>One row of a <see cref="GUIList{T}"/>: its value, label and check mark.</summary>
public class GUIListItem<T>
{
    public T Value { get; set; } = default!;
    public string Label { get; set; } = string.Empty;
    public bool Option { get; set; }
}
