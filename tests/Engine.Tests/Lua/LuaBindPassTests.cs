using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaBindPassTests
{
    [Fact]
    public void TheBindPassRunsOverSeveralStepsWithWholePercentages()
    {
        var server = new LuaServer();
        server.CreateState(_ => null);
        var reported = new List<int>();
        bool completed = false;
        var registrations = TestBindings.GetBindList();
        var pass = server.Bind(registrations, reported.Add, () => completed = true, registrationsPerStep: 4);
        int steps = 0;
        var routine = pass.Run();
        while (routine.MoveNext()) steps++;
        Assert.True(completed);
        Assert.True(pass.IsDone);
        Assert.Equal(registrations.Length / 4, steps);
        Assert.Equal(new[] { 57, 100 }, reported);
        Assert.Equal(5L, server.State!.DoString("return Engine.Tests.Lua.Animal.Add(2, 3)"));
        server.DisposeState();
        Assert.Null(server.State);
    }

    [Fact]
    public void PercentagesNeverGoDownAndEndAtOneHundred()
    {
        var server = new LuaServer();
        server.CreateState(_ => null);
        var reported = new List<int>();
        var registrations = Enumerable.Repeat<LuaRegistration>(_ => { }, 7).ToArray();
        var pass = server.Bind(registrations, reported.Add, () => { }, registrationsPerStep: 1);
        while (pass.Step()) { }
        Assert.Equal(new[] { 14, 28, 42, 57, 71, 85, 100 }, reported);
        server.DisposeState();
    }

    [Fact]
    public void OnlyOneMainStateAtATime()
    {
        var server = new LuaServer();
        server.CreateState(_ => null);
        Assert.Throws<LuaException>(() => server.CreateState(_ => null));
        server.DisposeState();
        Assert.Throws<LuaException>(server.DisposeState);
    }
}
