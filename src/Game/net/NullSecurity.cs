namespace Aio;

/// <summary>The pass-through filter of a link before the key exchange.</summary>
public sealed class NullSecurity : ISecurity
{
    public static readonly NullSecurity Instance = new();

    private NullSecurity() { }

    public Octets Parameter { set { } }

    public Octets Update(Octets buffer) => buffer;
}
