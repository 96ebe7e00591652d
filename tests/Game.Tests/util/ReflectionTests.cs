/*
 * Checks CUtil's reflection helpers: copying objects shallowly and deeply, reading fields and
 * calling methods by name, and asking which types derive from a class or carry an attribute. The
 * nested types are the material, each shaped so that one rule shows, and the helpers reach their
 * members by name, so renaming one can break a test without a compile error. Lookups that find
 * nothing give null or log an error through LogCapture instead of throwing.
 */
namespace Game.Tests.Util;

public class ReflectionTests
{
    public class Source
    {
        public int Id = 4;
        public string Name = "src";
        public float Speed = 2f;
        public List<int> Items = [1];
        public string Title { get; set; } = "t";
        public int ReadOnly => 9;
    }

    /// <summary>
    /// Paired with Source member by member: Speed differs in type, Items is generic, and ReadOnly
    /// can be written here though Source only reads it.
    /// </summary>
    public class Target
    {
        public int Id;
        public string Name = "dst";
        public double Speed = 7;
        public List<int> Items = [];
        public string Title { get; set; } = "";
        public int ReadOnly { get; set; }
    }

    public class Node
    {
        public string? Text;
        public Node? Next;
        public int[]? Values;
    }

    public abstract class Shape
    {
    }

    public class Circle : Shape
    {
    }

    public class Square : Shape
    {
    }

    /// <summary>
    /// Inherited is true on purpose for the check on TaggedChild: the lookup must not find the base
    /// class's tag even so.
    /// </summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = true)]
    public sealed class TagAttribute(string name) : Attribute
    {
        public string Name { get; } = name;
    }

    [Tag("base")]
    public class Tagged
    {
    }

    public class TaggedChild : Tagged
    {
    }

    public class Callee
    {
        public static int StaticValue = 5;
        public int InstanceValue = 6;
        public int Calls;

        /// <summary>
        /// Private and called only by name, which shows that CallMethod reaches non-public methods.
        /// </summary>
        private void Hit(int amount) => Calls += amount;

        public static void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Copy_takes_members_with_matching_name_and_type_but_never_generic_ones()
    {
        var target = new Target();
        int copied = CUtil.Copy(target, new Source(), typeof(Source), ["Name"]);
        // The three are Id, Title and ReadOnly. Name is on the ignore list, Speed is float against
        // double, and Items is generic.
        Assert.Equal(3, copied);
        Assert.Equal(4, target.Id);
        Assert.Equal("dst", target.Name);
        Assert.Equal(7, target.Speed);
        Assert.Empty(target.Items);
        Assert.Equal("t", target.Title);
        Assert.Equal(9, target.ReadOnly);
        Assert.Equal(0, CUtil.Copy(null, new Source()));
    }

    [Fact]
    public void Shallow_copy_of_an_object_and_of_a_list()
    {
        Assert.Null(CUtil.Copy<Source>((Source?)null));
        var source = new Source { Name = "n" };
        var copy = CUtil.Copy(source)!;
        Assert.NotSame(source, copy);
        // Shallow means the copy refers to the very same string object.
        Assert.Same(source.Name, copy.Name);
        // A null entry stays null at its own position, so the indexes of the two lists match.
        var list = CUtil.Copy(new List<Source?> { source, null });
        Assert.Equal(2, list.Count);
        Assert.Null(list[1]);
        Assert.Equal("n", list[0]!.Name);
    }

    [Fact]
    public void DeepCopy_copies_fields_and_survives_cycles()
    {
        var a = new Node { Text = "a", Values = [1, 2] };
        var b = new Node { Text = null, Next = a };
        // Closes the loop a -> b -> a. A copier that did not remember objects already copied would
        // recurse without end here.
        a.Next = b;
        var copy = (Node)CUtil.DeepCopy(a)!;
        Assert.NotSame(a, copy);
        Assert.Equal("a", copy.Text);
        Assert.NotSame(b, copy.Next);
        Assert.Null(copy.Next!.Text);
        // The way back must lead to the copy of a, not to a itself or to a second copy.
        Assert.Same(copy, copy.Next.Next);
        Assert.NotSame(a.Values, copy.Values);
        Assert.Equal(a.Values, copy.Values);
        Assert.Equal(42, CUtil.DeepCopy(42));
    }

    [Fact]
    public void Field_access_by_name()
    {
        var callee = new Callee();
        Assert.Equal(6, CUtil.GetFieldValue(callee, "InstanceValue"));
        Assert.Null(CUtil.GetFieldInfo(null, "InstanceValue"));
        Assert.Equal(5, CUtil.GetStaticFieldValue(typeof(Callee), "StaticValue"));
        // An instance field asked for as a static one counts as not found.
        Assert.Null(CUtil.GetStaticFieldValue(typeof(Callee), "InstanceValue"));
        Assert.Equal(5, CUtil.GetStaticFieldValue<Callee>("StaticValue"));
        Assert.Equal(5, CUtil.GetStaticFieldValue(typeof(Callee).FullName!, "StaticValue"));
        Assert.Null(CUtil.GetStaticFieldValue("No.Such.Type", "StaticValue"));
    }

    [Fact]
    public void Method_calls_by_name_log_missing_targets()
    {
        using var log = new LogCapture();
        var callee = new Callee();
        CUtil.CallMethod(callee, "Hit", 3);
        Assert.Equal(3, callee.Calls);
        CUtil.CallMethod(callee, "Missing");
        // The message is compared exactly, including the space at its end.
        Assert.Equal($"type:{typeof(Callee)} 不包含方法Missing ", log.Errors.Single());
        CUtil.CallMethod(null, "Missing");
        CUtil.CallStaticMethod("No.Such.Type", "Boom");
        Assert.Equal("未知的类型：No.Such.Type", log.Errors.Last());
        // The method's own exception must come out, not a TargetInvocationException around it,
        // because Assert.Throws accepts only the exact type.
        Assert.Throws<InvalidOperationException>(() => CUtil.CallStaticMethod(typeof(Callee).FullName!, "Boom"));
    }

    [Fact]
    public void Class_queries()
    {
        var derived = CUtil.FindAllDerivedTypes<Shape>();
        // Sorted by name so the order of discovery does not matter. Another class derived from
        // Shape in this assembly would have to be added here.
        Assert.Equal(new[] { typeof(Circle), typeof(Square) }, derived.OrderBy(t => t.Name));
        Assert.Equal("base", CUtil.GetAttribute<TagAttribute>(typeof(Tagged))!.Name);
        Assert.Null(CUtil.GetAttribute<TagAttribute>(typeof(TaggedChild)));
        Assert.IsType<Circle>(CUtil.CreateInstance<Shape>(typeof(Circle)));
        Assert.Null(CUtil.CreateInstance<Shape>(typeof(Callee)));
    }

    /// <summary>
    /// The lengths must match as well, which is why {a} against {a, b} fails. Repeats are not
    /// counted, so {a, a} against {a, b} passes while the reverse fails, as b is missing from the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, new[] { "b", "a" }, true)]
    [InlineData(new[] { "a", "a" }, new[] { "a", "b" }, true)]
    [InlineData(new[] { "a", "b" }, new[] { "a", "a" }, false)]
    [InlineData(new[] { "a" }, new[] { "a", "b" }, false)]
    [InlineData(new string[0], new string[0], true)]
    [InlineData(new[] { "a", "B" }, new[] { "a", "b" }, false)]
    public void CompareStringArray_asks_that_every_text_of_the_first_occurs_in_the_second(string[] first, string[] second, bool expected) =>
        Assert.Equal(expected, CUtil.CompareStringArray(first, second));
}
