using System.Numerics;

/// <summary>
/// Model of a selectable, checkable list for the immediate-mode debug GUI; it draws nothing itself.
/// Removing or swapping items leaves the selected index alone.
/// </summary>
public class GUIList<T>
{
    private int selectedIndex = -1;
    private bool mSelecteAll;

    public Vector2 Pos { get; set; } = Vector2.Zero;
    public List<GUIListItem<T>> Items { get; set; } = [];

    public bool SelectAll
    {
        get => mSelecteAll;
        set
        {
            if (value != mSelecteAll && Items != null)
            {
                foreach (var item in Items) item.Option = value;
            }
            mSelecteAll = value;
        }
    }

    public bool IsSelected => selectedIndex >= 0;

    /// <summary>A value at or past the item count stores -1; a negative value is kept as given.</summary>
    public int SelectedIndex
    {
        get => selectedIndex;
        set => selectedIndex = value < Count ? value : -1;
    }

    public T? SelectedValue
    {
        get => selectedIndex >= 0 && selectedIndex < Count ? Items[selectedIndex].Value : default;
        set
        {
            for (int i = 0; i < Count; i++)
            {
                if (EqualityComparer<T>.Default.Equals(Items[i].Value, value!)) SelectedIndex = i;
            }
        }
    }

    public List<int> SelectedIndexes
    {
        get
        {
            var indexes = new List<int>();
            for (int i = 0; i < Count; i++)
            {
                if (Items[i].Option) indexes.Add(i);
            }
            return indexes;
        }
    }

    public List<T> SelectedValues => SelectedIndexes.ConvertAll(i => Items[i].Value);

    public int Count => IsEmpty ? 0 : Items.Count;

    public bool IsEmpty => Items == null || Items.Count == 0;

    public void Init(IList<T> values, IList<string>? lables, int defaultIndex)
    {
        Reset();
        for (int i = 0; i < values.Count; i++)
        {
            Items.Add(new GUIListItem<T> { Value = values[i], Label = lables?[i] ?? string.Empty });
        }
        if (defaultIndex == -1) return;
        selectedIndex = values.Count > 0 && defaultIndex < values.Count ? defaultIndex : -1;
    }

    public void Reset()
    {
        selectedIndex = -1;
        SelectAll = false;
        Pos = Vector2.Zero;
        Items.Clear();
    }

    public void Swap(int a, int b) => (Items[a], Items[b]) = (Items[b], Items[a]);

    public void Add(T value, string? label) => Items.Add(new GUIListItem<T> { Value = value, Label = label ?? string.Empty });

    public void RemoveSelected()
    {
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            if (Items[i].Option) Items.RemoveAt(i);
        }
    }

    public void RemoveByIndex(int index)
    {
        if (index >= 0) Items.RemoveAt(index);
    }

    public void Remove(T value) => RemoveByIndex(GetIndex(value));

    public int GetIndex(T value) => Items.FindIndex(item => EqualityComparer<T>.Default.Equals(item.Value, value));

    public bool Contains(string label) => Items.Exists(item => item.Label == label);

    public void Sort() => Items.Sort((x, y) => string.Compare(x.Label, y.Label, StringComparison.CurrentCulture));
}
