/*
 * Runs short Lua scripts in a started host that build a vector, assign it to an engine object and
 * read it back, so the value crosses between script and engine both ways.
 */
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

        // Each part has its own decimal place, so swapped or lost parts change the sum: 1 + 20 +
        // 300 = 321.
        Assert.Equal(321.0, Convert.ToDouble(result), 3);
    }

    [Fact]
    public void A_script_places_a_UI_element_with_a_flat_vector()
    {
        using var h = LuaMgrTests.Started("return { init = function() end }");

        var result = h.Run("""
            local go = Engine.GameObject('label')
            local rect = LuaHelper.AddComponent(go, 'Engine.UI.RectTransform')
            rect.AnchoredPosition = System.Numerics.Vector2(12, 34)
            local p = rect.AnchoredPosition
            return p.X + p.Y * 100
            """);

        // 12 + 34 * 100 = 3412; swapped parts would give 1234.
        Assert.Equal(3412.0, Convert.ToDouble(result), 3);
    }
}
