/*
 * Checks that registering the game's assembly is enough for RKWebViewManager to be created from
 * its name alone.
 */
using Engine;

namespace Game.Tests.Platform;

public class RKWebViewManagerTests
{
    [Fact]
    public void A_scene_object_naming_the_web_view_manager_gets_it_once_the_game_registers_its_components()
    {
        _ = new EngineLoop(() => 0d);
        ComponentRegistry.RegisterAssembly(typeof(RKWebViewManager).Assembly);

        var component = ComponentRegistry.Create(nameof(RKWebViewManager));

        Assert.IsType<RKWebViewManager>(component);
        var own = typeof(RKWebViewManager).GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly);
        // Constructors are among the members reflection returns, so they are let through; any
        // other public instance member would fail.
        Assert.DoesNotContain(own, m => m is not System.Reflection.ConstructorInfo);
    }
}
