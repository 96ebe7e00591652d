using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// Data-asset types by name, as a data file names its type: by full name, or by short name while that is
/// unambiguous. Subsystems register their types at start-up, one at a time or a whole assembly.
/// </summary>
public static class DataAssetRegistry
{
    private static readonly object Gate = new();
    private static readonly TypeNameTable Names = new();
    private static readonly Dictionary<Type, Func<DataAsset>> Factories = new();

    static DataAssetRegistry() => RegisterAssembly(typeof(DataAsset).Assembly);

    public static void Register<T>() where T : DataAsset, new() => Register(typeof(T), static () => new T());

    public static void Register(Type type, Func<DataAsset> factory)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(factory);
        if (!IsConcrete(type)) throw new ArgumentException($"{type.FullName} is not a concrete data-asset type.", nameof(type));
        lock (Gate)
        {
            Factories[type] = factory;
            Names.Add(type);
        }
    }

    /// <summary>Registers every concrete data-asset type of the assembly that has a parameterless constructor.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in ConcreteClasses.Of(assembly))
        {
            if (!IsConcrete(type) || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) continue;
            Register(type, () => (DataAsset)Activator.CreateInstance(type, nonPublic: true)!);
        }
    }

    public static bool TryResolve(string name, out Type type)
    {
        lock (Gate) return Names.TryResolve(name, out type);
    }

    /// <summary>A new, unread instance of the type a file names.</summary>
    internal static DataAsset Create(string name)
    {
        Func<DataAsset>? factory = null;
        bool ambiguous;
        lock (Gate)
        {
            if (Names.TryResolve(name, out var type)) factory = Factories[type];
            ambiguous = Names.IsAmbiguous(name);
        }
        if (factory != null) return factory();
        throw new InvalidDataException(ambiguous
            ? $"its type name \"{name}\" is ambiguous; save it under its full type name"
            : $"no data-asset type is registered as \"{name}\"");
    }

    private static bool IsConcrete(Type type) =>
        typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;
}
