using System.Reflection;

namespace Engine;

/// <summary>
/// Component types by name, for scene files and <see cref="GameObject.AddComponent(string)"/>. A type is found
/// by its full name, and by its short name while that is unambiguous. Subsystems register their components at
/// start-up (one call per type, or one per assembly); creating a component never reflects beyond a cached factory.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly TypeNameTable Names = new();
    private static readonly Dictionary<Type, Func<Component>> Factories = new();

    public static void Register<T>() where T : Component, new() => Register(typeof(T), static () => new T());

    /// <summary>Registers a type with the factory that makes its instances.</summary>
    public static void Register(Type type, Func<Component> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        CheckAddable(type);
        lock (Gate)
        {
            Factories[type] = factory;
            Names.Add(type);
        }
    }

    /// <summary>Registers every concrete component type of the assembly that has a public parameterless constructor.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in ConcreteClasses.Of(assembly))
        {
            if (!IsAddable(type) || type.GetConstructor(Type.EmptyTypes) is not { IsPublic: true }) continue;
            Register(type, FactoryFor(type));
        }
    }

    public static bool IsRegistered(string name) => TryResolve(name, out _);

    /// <summary>The type registered under a full or (unambiguous) short name.</summary>
    public static bool TryResolve(string name, out Type type)
    {
        lock (Gate) return Names.TryResolve(name, out type);
    }

    /// <summary>Makes an unattached component of a registered name.</summary>
    public static Component Create(string name)
    {
        if (TryResolve(name, out var type)) return Create(type);
        bool ambiguous;
        lock (Gate) ambiguous = Names.IsAmbiguous(name);
        throw new ArgumentException(ambiguous
            ? $"Component name \"{name}\" is ambiguous; use the full type name."
            : $"No component type is registered as \"{name}\".", nameof(name));
    }

    /// <summary>Makes an unattached component of the type; an unregistered type gets a factory on first use.</summary>
    public static Component Create(Type type)
    {
        Func<Component>? factory;
        lock (Gate) Factories.TryGetValue(type, out factory);
        if (factory == null)
        {
            CheckAddable(type);
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
                throw new ArgumentException($"Component type {type.FullName} has no parameterless constructor.", nameof(type));
            factory = FactoryFor(type);
            lock (Gate) Factories.TryAdd(type, factory);
        }
        return factory();
    }

    private static Func<Component> FactoryFor(Type type) =>
        () => (Component)Activator.CreateInstance(type, nonPublic: true)!;

    private static bool IsAddable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters &&
        type != typeof(Transform);

    private static void CheckAddable(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsAddable(type))
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
    }
}
