namespace Aio;

/// <summary>RC4 as published, no keystream discarded; encrypts and decrypts in place, one continuous stream.</summary>
public sealed class Arc4Security : ISecurity
{
    private readonly byte[] _perm = new byte[256];
    private byte _index1;
    private byte _index2;

    public Octets Parameter
    {
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var key = value.AsSpan();
            if (key.IsEmpty) throw new ArgumentException("[Arc4Security] the key is empty");
            for (int i = 0; i < 256; i++) _perm[i] = (byte)i;
            int j = 0;
            for (int i = 0; i < 256; i++)
            {
                j = (j + _perm[i] + key[i % key.Length]) & 0xFF;
                (_perm[i], _perm[j]) = (_perm[j], _perm[i]);
            }
            _index1 = 0;
            _index2 = 0;
        }
    }

    public Octets Update(Octets buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Apply(buffer.ByteArray.AsSpan(0, buffer.Count));
        return buffer;
    }

    internal unsafe void Apply(Span<byte> bytes)
    {
        // Indices are masked to 0..255 and the table holds 256 entries, so the loop runs without bound checks.
        fixed (byte* perm = _perm)
        fixed (byte* data = bytes)
        {
            uint i = _index1, j = _index2;
            byte* end = data + bytes.Length;
            for (byte* at = data; at < end; at++)
            {
                i = (i + 1) & 0xFF;
                byte pi = perm[i];
                j = (j + pi) & 0xFF;
                byte pj = perm[j];
                perm[i] = pj;
                perm[j] = pi;
                *at ^= perm[(byte)(pi + pj)];
            }
            _index1 = (byte)i;
            _index2 = (byte)j;
        }
    }
}
