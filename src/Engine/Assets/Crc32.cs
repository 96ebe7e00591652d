namespace Engine.Assets;

/// <summary>
/// CRC-32 (IEEE 802.3, reflected) over entry payloads, so that a damaged bundle is refused on read. Every entry
/// read pays for it, so it runs on the framework's vectorised implementation of the same polynomial.
/// </summary>
internal static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
