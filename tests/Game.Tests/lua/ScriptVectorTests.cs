namespace Game.Tests.lua;

/// <summary>Scripts make vectors and hand them to the system's members, as placing and moving objects needs.</summary>
public class ScriptVectorTests
{
    [Fact]
    public void A_script_makes_a_vector_reads_its_parts_and_moves_an_object_with_it()
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");

        var result = h.Run("""
            local v = System.Numerics.Vector3(1, 2, 3)
            local go = Engine.GameObject('mover')
            go.Transform.Position = v
            local p = go.Transform.Position
            return p.X + p.Y * 10 + p.Z * 100
            """);

        Assert.Equal(321.0, Convert.ToDouble(result), 3);
    }
}
