/*
 * Checks that the Parallels helpers run their calls one after another on the caller's thread. Note
 * asserts the thread and appends to one plain list, whose full comparison proves the order, that a
 * count of 0 makes no call, and that each helper returns after its work.
 */
using GameCommon.Res;

namespace Game.Tests.resource;

public class ParallelsTests
{
    [Fact]
    public void The_loop_helpers_run_every_call_in_order_on_the_calling_thread()
    {
        var seen = new List<string>();
        var thread = Environment.CurrentManagedThreadId;
        void Note(string what)
        {
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            seen.Add(what);
        }

        Parallels.For(3, i => Note("for " + i));
        Parallels.For(0, _ => Note("never"));
        Parallels.ForEach(["a", "b"], s => Note("each " + s));
        Parallels.Invoke(() => Note("first"), () => Note("second"));

        Assert.Equal(["for 0", "for 1", "for 2", "each a", "each b", "first", "second"], seen);
        Assert.Throws<ArgumentNullException>(() => Parallels.For(1, null!));
        Assert.Throws<ArgumentNullException>(() => Parallels.ForEach<int>(null!, _ => { }));
    }
}
