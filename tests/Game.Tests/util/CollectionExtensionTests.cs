/*
 * Tests the collection extension methods, above all where they differ from the LINQ methods of the
 * same names: defaults for empty or null input, sums in wider types, and Max and Min that return
 * items. Most tests call the extensions on small literal collections; where a call could bind
 * elsewhere, the static class is named. TrackedSequence reports whether its enumerator was
 * released, and LogCapture collects the errors that are logged instead of thrown.
 */
namespace Game.Tests.Util;

// Inside the namespace, so these win over System.Linq's methods of the same names.
using GameCommon.Collections;

public class CollectionExtensionTests
{
    private sealed record Keyed(string Name, int Key);

    [Fact]
    public void MapTo_and_Filter_are_lazy_and_rerun_on_each_enumeration()
    {
        int calls = 0;
        var source = new[] { 1, 2, 3 };
        var mapped = source.MapTo(x => { calls++; return x * 2; });
        var filtered = source.Filter(x => { calls++; return x != 2; });
        Assert.Equal(0, calls);
        Assert.Equal(new[] { 2, 4, 6 }, ExtendedEnumerable.ToArray(mapped));
        Assert.Equal(new[] { 2, 4, 6 }, ExtendedEnumerable.ToArray(mapped));
        Assert.Equal(new[] { 1, 3 }, ExtendedEnumerable.ToArray(filtered));
        // Nothing ran before the first enumeration; after it, mapped was walked twice and filtered
        // once over three items, which makes 3 * 3 = 9 calls.
        Assert.Equal(9, calls);
        using var e = mapped.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());
        Assert.Empty(((int[]?)null).MapTo(x => x));
    }

    /// <summary>
    /// The finally block of an iterator runs when the loop ends or when a started enumerator is
    /// disposed early, so the flag shows a release even if the sequence was not read to its end.
    /// </summary>
    private sealed class TrackedSequence(int count) : IEnumerable<int>
    {
        public bool Disposed { get; private set; }

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                for (int i = 0; i < count; i++) yield return i;
            }
            finally
            {
                Disposed = true;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void Eager_operations_release_the_source_also_when_the_callback_throws()
    {
        var source = new TrackedSequence(3);
        Assert.Throws<InvalidOperationException>(() => source.ForEach(_ => throw new InvalidOperationException()));
        Assert.True(source.Disposed);

        // Any stops at the second of five items, so the flag can be set only by disposing the
        // enumerator and not by running out of items.
        var stopped = new TrackedSequence(5);
        Assert.True(stopped.Any(x => x == 1));
        Assert.True(stopped.Disposed);
    }

    [Fact]
    public void Null_and_empty_sources()
    {
        // Null is treated differently by each method: ToArray passes it through, ForEach does
        // nothing, and ToList throws.
        Assert.Null(ExtendedEnumerable.ToArray<int>(null));
        ((int[]?)null).ForEach(_ => throw new InvalidOperationException());
        Assert.Throws<ArgumentNullException>(() => ExtendedEnumerable.ToList<int>(null!));
        var empty = Array.Empty<int>();
        Assert.Equal(9, empty.FirstOrDefault(9));
        Assert.Equal(9, new[] { 1, 3 }.FirstOrDefault(x => x > 5, 9));
        Assert.Equal(3, new[] { 1, 3 }.FirstOrDefault(x => x > 2, 9));
        Assert.True(empty.All(_ => false));
        Assert.False(empty.Any(_ => true));
        // LINQ's own Average throws on an empty float sequence, whereas this one gives 0.
        Assert.Equal(0f, empty.Select(x => (float)x).Average());
    }

    [Fact]
    public void Sort_returns_a_new_array_and_leaves_the_source()
    {
        // A set cannot be sorted in place, so the result has to be an array of its own.
        var set = new HashSet<int> { 5, 1, 3 };
        var sorted = set.Sort((a, b) => a.CompareTo(b));
        Assert.Equal(new[] { 1, 3, 5 }, sorted);
        Assert.Equal(3, set.Count);
    }

    [Fact]
    public void Max_and_Min_by_key_pick_items_and_give_null_for_empty()
    {
        var items = new List<Keyed> { new("a", 3), new("b", 7), new("c", 5) };
        Assert.Equal("b", items.Max(x => x.Key)!.Name);
        Assert.Equal("a", items.Min(x => x.Key)!.Name);
        Assert.Equal(new[] { "a", "c", "b" }, items.OrderBy(x => x.Key).MapTo(x => x.Name).ToList());
        Assert.Null(new List<Keyed>().Max(x => x.Key));
    }

    [Fact]
    public void Max_with_comparison_starts_from_the_default()
    {
        Comparison<int> compare = (a, b) => a.CompareTo(b);
        // The running maximum begins at default(int), which is 0, so a list of negative numbers
        // yields 0, a value it does not contain. An empty array gives the same 0.
        Assert.Equal(0, new[] { -5, -2 }.Max(compare));
        Assert.Equal(-5, new[] { -5, -2 }.Min(compare));
        Assert.Equal(4, new[] { -5, 4 }.Max(compare));
        Assert.Equal(0, Array.Empty<int>().Max(compare));
    }

    [Fact]
    public void Sums_widen_and_average_divides()
    {
        // int.MaxValue + 1 does not fit an int, so the sum has to be a long; in the same way uint
        // sums become ulong and float sums double.
        Assert.Equal(2147483648L, new[] { int.MaxValue, 1 }.Sum());
        Assert.Equal(4294967296UL, new[] { uint.MaxValue, 1u }.Sum());
        Assert.Equal(3.0, new[] { 1.5f, 1.5f }.Sum());
        Assert.Equal(1.5f, new[] { 1f, 2f }.Average());
        Assert.Equal(2, new[] { 1, 2, 3 }.Count(x => x > 1));
        Assert.Equal(3, new[] { 1, 2, 3 }.Count());
    }

    [Fact]
    public void Dictionary_helpers()
    {
        var dict = new Dictionary<int, string> { [1] = "a" };
        Assert.Null(dict.Get(2));
        Assert.Equal("z", dict.Get(2, "z"));
        int created = 0;
        Assert.Equal("n", dict.SetDefault(3, () => { created++; return "n"; }));
        // The key exists by now, so the second factory is not called: the stored "n" comes back
        // and the counter stays at 1.
        Assert.Equal("n", dict.SetDefault(3, () => { created++; return "m"; }));
        Assert.Equal(1, created);
        Assert.Equal("k4", dict.SetDefault(4, k => "k" + k));
        // Key 1 is already present and is overwritten, where Dictionary.Add would throw.
        dict.AddRange(new Dictionary<int, string> { [1] = "A", [9] = "i" });
        Assert.Equal("A", dict[1]);
        Assert.Equal("i", dict[9]);

        var ordered = new Dictionary<int, string> { [1] = "a", [2] = "b" };
        Assert.Equal("{1:a;2:b;}", ordered.GetDebugContent());
        Assert.Equal("{}", new Dictionary<int, int>().GetDebugContent());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Array_get_out_of_range_logs_and_returns_default(int index)
    {
        using var log = new LogCapture();
        Assert.Equal(-9, new[] { 1, 2, 3 }.Get(index, -9));
        Assert.Equal(0, ((int[]?)null).Get(0));
        // Both misuses are logged in call order and the given default is returned, or default(T)
        // when none is given, as for the null array.
        Assert.Equal(new[] { $"index out of range, index={index}, array.Length=3", "array is null" }, log.Errors);
    }

    [Fact]
    public void Resize_keeps_same_length_array_and_truncates_or_pads()
    {
        var array = new[] { 1, 2, 3 };
        // An unchanged length returns the array itself, not a copy. Other lengths give a new
        // array, and the source stays whole, which is why Resize(4) still finds the 3 after
        // Resize(2).
        Assert.Same(array, array.Resize(3));
        Assert.Equal(new[] { 1, 2 }, array.Resize(2));
        Assert.Equal(new[] { 1, 2, 3, 0 }, array.Resize(4));
        Assert.Equal(new int[2], ((int[]?)null).Resize(2));
    }

    [Fact]
    public void LinkedList_find_returns_the_node()
    {
        var list = new LinkedList<int>([1, 2, 3]);
        Assert.Same(list.First!.Next, list.Find(x => x % 2 == 0));
        Assert.Null(new LinkedList<int>().Find(x => true));
        Assert.Null(list.Find((Predicate<int>?)null));
        Assert.Null(list.Find(x => x > 5));
    }

    /// <summary>
    /// A miss returns the bitwise complement of the index where the key would be inserted: 4
    /// belongs at index 3, so the result is ~3 = -4, and 0 belongs at 0, giving -1. Among equal
    /// keys the first wins, so 3 is found at index 1 and not at 2.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, -4)]
    [InlineData(0, -1)]
    [InlineData(6, -5)]
    [InlineData(1, 0)]
    [InlineData(5, 3)]
    public void BinarySearch_finds_first_equal_key_or_complement_of_insertion_point(int key, int expected)
    {
        int[] keys = [1, 3, 3, 5];
        Assert.Equal(expected, keys.BinarySearch(key, x => x));
        Assert.Equal(expected, ((IList<int>)keys.ToList()).BinarySearch(key, x => x));
    }

    /// <summary>
    /// A key just below an element counts as equal to it, so 1.9999995 finds index 1. A key just
    /// above does not: 2.0000005 would be inserted at index 2, which gives ~2 = -3.
    /// </summary>
    [Theory]
    [InlineData(1.9999995f, 1)]
    [InlineData(2.0000005f, -3)]
    [InlineData(1f, 0)]
    public void Float_BinarySearch_tolerance_applies_only_above(float key, int expected)
    {
        float[] keys = [1f, 2f];
        Assert.Equal(expected, keys.BinarySearch(key, x => x));
        Assert.Equal(expected, ((IList<float>)keys.ToList()).BinarySearch(key, x => x));
    }

    [Fact]
    public void BinarySearch_of_empty_and_null()
    {
        // An empty array has its insertion point at 0, and ~0 is -1.
        Assert.Equal(-1, Array.Empty<int>().BinarySearch(1, x => x));
        var error = Assert.Throws<ArgumentNullException>(() => ((int[])null!).BinarySearch(1, x => x));
        Assert.StartsWith("list is null", error.Message);
    }
}
