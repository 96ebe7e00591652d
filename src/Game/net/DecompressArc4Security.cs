namespace Aio;

/// <summary>The input filter after the key exchange: the server compresses then encrypts, so decrypt then decompress.</summary>
public sealed class DecompressArc4Security : ISecurity
{
    private readonly Arc4Security _arc4 = new();
    private readonly Decompress _decompress = new();

    public Octets Parameter { set => _arc4.Parameter = value; }

    public Octets Update(Octets buffer) => _decompress.Update(_arc4.Update(buffer));
}
