namespace Engine.Timeline;

/// <summary>A table of named scene objects that assets resolve their references through (a director's).</summary>
public interface IExposedPropertyTable
{
    Object? GetReferenceValue(string name, out bool isValid);

    void SetReferenceValue(string name, Object? value);

    void ClearReferenceValue(string name);
}

/// <summary>
/// A reference from an asset to a scene object, by name: the table that plays the asset decides which object
/// the name stands for; without an entry the default value is used.
/// </summary>
[Serializable]
public struct ExposedReference<T> where T : Object
{
    public string ExposedName;

    public T? DefaultValue;

    public ExposedReference(string exposedName, T? defaultValue = null)
    {
        ExposedName = exposedName;
        DefaultValue = defaultValue;
    }

    /// <summary>The named object when the table holds one of kind <typeparamref name="T"/>, else the default value.</summary>
    public readonly T? Resolve(IExposedPropertyTable? table)
    {
        if (table != null && !string.IsNullOrEmpty(ExposedName))
        {
            var value = table.GetReferenceValue(ExposedName, out bool isValid);
            if (isValid) return value as T;
        }
        return DefaultValue;
    }
}
