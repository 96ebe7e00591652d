/*
 * Covers the binding of registrations into a LuaServer's state in steps bounded by a time budget,
 * and the optional warm-up before it. The tests create a state, call Bind for a pass, drive it by
 * Run or Step until it returns false, and dispose the state. Progress arrives as percentages
 * through a callback.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaBindPassTests
{
    [Fact]
    public void WithRoomInTheBudgetOneStepBindsEverythingAfterReportingZero()
    {
        var server = new LuaServer();
        server.CreateState(_ => null);
        var reported = new List<int>();
        bool completed = false;
        // A minute is ample for the whole list, so the routine ends on its first MoveNext and no
        // percentage between 0 and 100 is reported.
        var pass = server.Bind(TestBindings.GetBindList(), reported.Add, () => completed = true, TimeSpan.FromMinutes(1));
        var routine = pass.Run();
        Assert.False(routine.MoveNext());
        Assert.True(completed);
        Assert.True(pass.IsDone);
        Assert.Equal(new[] { 0, 100 }, reported);
        Assert.Equal(5L, server.State!.DoString("return Engine.Tests.Lua.Animal.Add(2, 3)"));
        server.DisposeState();
        Assert.Null(server.State);
    }

    [Fact]
    public void ASpentBudgetEndsTheStepAndPercentagesStartAtZeroAndNeverGoDown()
    {
        var server = new LuaServer();
        server.CreateState(_ => null);
        var reported = new List<int>();
        // Seven registrations that each sleep make sure a zero budget is spent after one of them.
        // The percentages are whole numbers rounded down: 1 of 7 gives 14, 6 of 7 gives 85.
        var registrations = Enumerable.Repeat<LuaRegistration>(_ => Thread.Sleep(2), 7).ToArray();
        var pass = server.Bind(registrations, reported.Add, () => { }, TimeSpan.Zero);
        // Starts at 1 because the last Step returns false and so isn't counted by the loop: six
        // true results and the final one make 7.
        int steps = 1;
        while (pass.Step()) steps++;
        Assert.Equal(7, steps);
        Assert.Equal(new[] { 0, 14, 28, 42, 57, 71, 85, 100 }, reported);
        server.DisposeState();
    }

    [Fact]
    public void OnlyOneMainStateAtATime()
    {
        var server = new LuaServer();
        server.CreateState(_ => null);
        Assert.Throws<LuaException>(() => server.CreateState(_ => null));
        server.DisposeState();
        // Disposing needs a live state, so a second call throws too.
        Assert.Throws<LuaException>(server.DisposeState);
    }

    private static class WarmedBinding
    {
        public static readonly List<string> Seen = Record("set up");
        public static readonly List<IntPtr> Bound = new();

        private static List<string> Record(string what) => new() { what };

        public static void Register(IntPtr l) => Bound.Add(l);
    }

    private static class BrokenBinding
    {
        /// <summary>
        /// The parse throws in the static initializer, so any use of Value, and with it Register,
        /// fails with a type initialization error.
        /// </summary>
        public static readonly int Value = int.Parse("not a number");

        public static void Register(IntPtr l) => _ = Value;
    }

    [Fact]
    public async Task AWarmUpSetsTheRegistrationsClassesUpWithoutBindingAndABrokenOneIsLeftToThePass()
    {
        // The broken one comes first, so both the warm-up and the pass have to get past it to
        // reach the other.
        LuaRegistration[] registrations = [BrokenBinding.Register, WarmedBinding.Register];

        await LuaBindPass.WarmUp(registrations).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(["set up"], WarmedBinding.Seen);
        Assert.Empty(WarmedBinding.Bound);
        var server = new LuaServer();
        server.CreateState(_ => null);
        using (var log = new LogScope())
        {
            try
            {
                var pass = server.Bind(registrations, _ => { }, () => { }, TimeSpan.FromMinutes(1));
                // False means the pass ran to its end: the failure is logged under its index, 0,
                // and not thrown.
                Assert.False(pass.Step());
            }
            finally
            {
                server.DisposeState();
            }
            Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Registration 0 failed"));
        }
        // One entry only: the pass called Register once, and the warm-up not at all.
        Assert.Single(WarmedBinding.Bound);
    }
}
