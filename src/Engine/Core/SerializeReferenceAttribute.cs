namespace Engine;

/// <summary>
/// The field (or each item of the list or array it holds) keeps an object of its declared type or of any subclass,
/// owned by the object that holds it: a data asset saves it in place, with its class. An object that was itself
/// loaded by address is saved as a reference instead.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeReferenceAttribute : Attribute
{
}
