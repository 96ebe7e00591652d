/*
 * Runs Lua snippets against the bound plot classes and compares what each returns, so method
 * binding, callbacks into Lua and value conversion are tested together.
 */
using Game.Tests.lua;

namespace Game.Tests.plot;

public sealed class PlotScriptTests
{
    /// <summary>
    /// Callbacks store their result in got, which works only because they run before the triggering
    /// call returns. In the third case 'hi {name}' becomes 'hi Ann', and the translator puts the id
    /// 7 in front.
    /// </summary>
    [Theory]
    [InlineData("local p = Game.Plot.PlotDirector.Create(Engine.GameObject('plot')) local got " +
                "p:RegisterOnJump(function(q, t, d) got = (q == p) and (t + d) or -1 end) p:JumpToTime(12, 3) return got", 0.0)]
    [InlineData("local p = Game.Plot.PlotManager.Instance:CreateDirector(Engine.GameObject('plot')) local got " +
                "p:RegisterOnPlayed(function(q) got = q == p end) p:OnDirectorPlayed(nil) return got", true)]
    [InlineData("local r = Game.Plot.PlotDirector.Create(Engine.GameObject('plot')).reference " +
                "r:RegisterWildcard('{name}', 'Ann') r:RegisterTranslator(function(id, t) return id .. t end) " +
                "return r:Translate(7, r:ReplaceWildcards('hi {name}'))", "7hi Ann")]
    [InlineData("local a = Engine.GameObject('a') local b = Engine.GameObject('b') b.Transform:SetParent(a.Transform, false) " +
                "return Game.Plot.PlotTool.GetFullName(b)", "a/b")]
    public void Scripts_drive_plots_through_the_bound_classes_and_callbacks(string source, object expected)
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");
        Assert.Equal(expected, h.Run(source));
    }
}
