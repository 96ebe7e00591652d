using Engine;

public static partial class LuaHelper
{
    /// <summary>
    /// How many live components of the class (a registered component name) sit on active objects of every loaded
    /// scene, the ones kept across scene changes included: what a script counts to see that it left nothing behind.
    /// </summary>
    /// <exception cref="ArgumentException">A class the component registry does not know.</exception>
    public static int CountObjects(string classname)
    {
        if (!ComponentRegistry.TryResolve(classname, out var type))
            throw new ArgumentException("[LuaHelper] Unknown component class: " + classname, nameof(classname));
        return Engine.Object.FindObjectsOfType<Component>().Count(type.IsInstanceOfType);
    }

    /// <summary>How many active objects of every loaded scene bear the name, or the name of a copy ("NAME(Clone)").</summary>
    public static int CountObjectsNamed(string name) =>
        Engine.Object.FindObjectsOfType<Transform>().Count(t => t.GameObject.Name == name || t.GameObject.Name == name + "(Clone)");
}
