using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Originals and their copies during one clone. Values are copied by the saved-state rules: references to
/// engine objects inside the cloned tree point to their copies (others stay), arrays and lists are copied,
/// [Serializable] classes are copied member by member (shared instances stay shared), other values as they are.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(Object original, Object copy) => _copies[original] = copy;

    /// <summary>The copy of an engine object of the cloned tree, or the object itself when it lies outside.</summary>
    public T? Remap<T>(T? original) where T : Object =>
        original is not null && _copies.TryGetValue(original, out var copy) ? (T)copy : original;

    internal void CopyFields(object source, object target)
    {
        foreach (var field in SerializedFields.For(source.GetType()))
        {
            if (TryCopy(field.GetValue(source), field.FieldType, out var value)) field.SetValue(target, value);
        }
    }

    private bool TryCopy(object? value, Type declaredType, out object? copy)
    {
        copy = value;
        switch (value)
        {
            case null:
                return true;
            case Object engineObject:
                copy = _copies.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
                return true;
            case string:
                return true;
            case Delegate:
                return false;
        }
        var type = value.GetType();
        if (type.IsValueType) return true;
        if (_copies.TryGetValue(value, out var earlier))
        {
            copy = earlier;
            return true;
        }
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var result = Array.CreateInstance(elementType, array.Length);
            _copies[value] = result;
            for (var i = 0; i < array.Length; i++)
            {
                if (TryCopy(array.GetValue(i), elementType, out var element)) result.SetValue(element, i);
            }
            copy = result;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var result = (IList)Activator.CreateInstance(type)!;
            _copies[value] = result;
            foreach (var item in (IList)value)
            {
                result.Add(TryCopy(item, elementType, out var element) ? element : null);
            }
            copy = result;
            return true;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) &&
            type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            var result = Activator.CreateInstance(type, nonPublic: true)!;
            _copies[value] = result;
            CopyFields(value, result);
            copy = result;
            return true;
        }
        return false;
    }
}
