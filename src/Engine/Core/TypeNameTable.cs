namespace Engine;

/// <summary>
/// Types by name for the registries that files name types in: found by full name, and by short name while
/// only one registered type has it. Callers hold their own lock.
/// </summary>
internal sealed class TypeNameTable
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type?> _byShortName = new(StringComparer.Ordinal);

    public void Add(Type type)
    {
        _byFullName[type.FullName ?? type.Name] = type;
        if (_byShortName.TryGetValue(type.Name, out var existing))
        {
            if (existing != type) _byShortName[type.Name] = null;
        }
        else
        {
            _byShortName[type.Name] = type;
        }
    }

    public bool TryResolve(string name, out Type type)
    {
        if (_byFullName.TryGetValue(name, out var full))
        {
            type = full;
            return true;
        }
        if (_byShortName.TryGetValue(name, out var shortMatch) && shortMatch != null)
        {
            type = shortMatch;
            return true;
        }
        type = null!;
        return false;
    }

    /// <summary>True when several registered types share this short name.</summary>
    public bool IsAmbiguous(string name) => _byShortName.TryGetValue(name, out var entry) && entry == null;
}
