/*
 * Pins how GUIList keeps its single selection, its per-item marks and its item order, without
 * drawing anything. The cases mostly start from a fresh three-item list whose values 10, 20, 30
 * carry the labels c, a, b, so value order and label order differ and a sort by the wrong key
 * would show.
 */
namespace Game.Tests.Util;

public class GUIListTests
{
    private static GUIList<int> ThreeItems()
    {
        var list = new GUIList<int>();
        list.Init([10, 20, 30], ["c", "a", "b"], -1);
        return list;
    }

    [Theory]
    [InlineData(3, -1, false)]
    [InlineData(7, -1, false)]
    [InlineData(-5, -5, false)]
    [InlineData(1, 1, true)]
    public void SelectedIndex_stores_in_range_or_negative_values(int value, int stored, bool selected)
    {
        var list = ThreeItems();
        list.SelectedIndex = value;
        Assert.Equal(stored, list.SelectedIndex);
        Assert.Equal(selected, list.IsSelected);
    }

    [Theory]
    [InlineData(3, -1)]
    [InlineData(2, 2)]
    [InlineData(-1, -1)]
    public void Init_selects_the_default_only_within_range(int defaultIndex, int expected)
    {
        var list = new GUIList<int>();
        list.Init([1, 2, 3], null, defaultIndex);
        Assert.Equal(expected, list.SelectedIndex);
        Assert.Equal("", list.Items[0].Label);
    }

    [Fact]
    public void SelectAll_marks_items_only_when_the_flag_changes()
    {
        var list = ThreeItems();
        list.SelectAll = true;
        // Added after the marking, so it starts unmarked. Setting the flag to true again is no
        // change and must not sweep it in, which is why index 3 is absent below.
        list.Add(40, null);
        list.SelectAll = true;
        Assert.Equal(new[] { 0, 1, 2 }, list.SelectedIndexes);
        Assert.Equal(new[] { 10, 20, 30 }, list.SelectedValues);
        list.Reset();
        Assert.True(list.IsEmpty);
        Assert.False(list.SelectAll);
    }

    [Fact]
    public void RemoveSelected_removes_marked_items_from_the_top_down()
    {
        var list = ThreeItems();
        list.Add(40, "d");
        list.Items[1].Option = true;
        list.Items[3].Option = true;
        list.SelectedIndex = 2;
        list.RemoveSelected();
        Assert.Equal(new[] { 10, 30 }, list.Items.Select(i => i.Value));
        // The stored index does not move with the items: it stays 2 although only indexes 0 and 1
        // remain.
        Assert.Equal(2, list.SelectedIndex);
    }

    [Fact]
    public void Values_labels_and_sorting()
    {
        var list = ThreeItems();
        list.Add(20, "dup");
        list.SelectedValue = 20;
        // The value 20 sits at indexes 1 and 3; assigning it picks the last match, while GetIndex
        // below returns the first.
        Assert.Equal(3, list.SelectedIndex);
        list.SelectedValue = 99;
        Assert.Equal(3, list.SelectedIndex);
        Assert.Equal(1, list.GetIndex(20));
        Assert.True(list.Contains("dup"));
        list.Remove(30);
        Assert.Equal(-1, list.GetIndex(30));
        list.Sort();
        Assert.Equal(new[] { "a", "c", "dup" }, list.Items.Select(i => i.Label));
    }
}
