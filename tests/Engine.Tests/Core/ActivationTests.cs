namespace Engine.Tests.Core;

/// <summary>Objects in and out of a pool: activation and deactivation of a whole hierarchy, callbacks included.</summary>
public sealed class ActivationTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    /// <summary>Activates another object from its own enabling, and takes a component off when disabled.</summary>
    private sealed class Chain : Behaviour
    {
        public GameObject? Next;
        public List<string>? Log;

        protected internal override void OnEnable()
        {
            Log?.Add("on " + GameObject.Name);
            Next?.SetActive(true);
        }

        protected internal override void OnDisable()
        {
            Log?.Add("off " + GameObject.Name);
            Next?.SetActive(false);
        }
    }

    private static GameObject Effect(string name)
    {
        var root = new GameObject(name);
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject($"{name} part {i}");
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<Chain>();
            new GameObject($"{name} part {i} glow").Transform.SetParent(child.Transform, false);
        }
        return root;
    }

    [Fact]
    public void A_hierarchy_going_in_and_out_of_its_pool_allocates_nothing_once_warm()
    {
        var effect = Effect("spark");
        effect.SetActive(false);
        effect.SetActive(true);

        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < 5; i++)
            {
                effect.SetActive(false);
                effect.SetActive(true);
            }
        }));
        Assert.All(effect.Transform.ChildList, c => Assert.True(c.GameObject.ActiveInHierarchy && c.GameObject.GetComponent<Chain>()!.IsActiveAndEnabled));
    }

    [Fact]
    public void An_object_activated_from_an_activation_callback_gets_its_own_callbacks_and_the_first_goes_on()
    {
        var log = new List<string>();
        var first = Effect("first");
        var second = Effect("second");
        second.SetActive(false);
        first.SetActive(false);
        foreach (var part in first.Transform.ChildList) part.GameObject.GetComponent<Chain>()!.Log = log;
        foreach (var part in second.Transform.ChildList) part.GameObject.GetComponent<Chain>()!.Log = log;
        first.Transform.GetChild(0).GameObject.GetComponent<Chain>()!.Next = second;

        first.SetActive(true);

        Assert.Equal([
            "on first part 0", "on second part 0", "on second part 1", "on second part 2", "on first part 1", "on first part 2",
        ], log);
        log.Clear();
        first.SetActive(false);
        Assert.Equal([
            "off first part 0", "off second part 0", "off second part 1", "off second part 2", "off first part 1", "off first part 2",
        ], log);
    }

    // A screen its scripts fill one row at a time (a chat's, a table's) is hidden for the first time in the middle of
    // play: hiding and showing it again make nothing, as a larger clone made before makes its room as it is made.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_filled_row_by_row_hides_and_shows_for_the_first_time_without_growing_anything(bool largerCloneMadeBefore)
    {
        GameObject Screen(int rows)
        {
            var screen = new GameObject("screen");
            for (var i = 0; i < rows; i++) new GameObject("row").Transform.SetParent(screen.Transform, false);
            return screen;
        }
        // the code runs once on a small screen, so that what is measured is the switch's own
        var warm = Screen(3);
        warm.SetActive(false);
        warm.SetActive(true);
        if (largerCloneMadeBefore)
        {
            var template = Screen(400);
            template.SetActive(false);
            Object.Instantiate(template);
        }
        var screen = Screen(largerCloneMadeBefore ? 390 : 120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        screen.SetActive(false);
        screen.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(screen.Transform.GetChild(0).GameObject.ActiveInHierarchy);
    }
}
