namespace Aio;

/// <summary>The server's direction of a keyed link: each call's bytes compressed as one complete block, then RC4.</summary>
public sealed class CompressArc4Security : ISecurity
{
    private readonly Arc4Security _arc4 = new();
    private readonly Compress _compress = new();

    public Octets Parameter { set => _arc4.Parameter = value; }

    public Octets Update(Octets buffer) => _arc4.Update(_compress.Final(buffer));
}
