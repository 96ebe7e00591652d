using System.Text;

namespace Engine.Assets;

/// <summary>One named entry of a bundle as listed in its table.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, long Offset, int Length, uint Crc);

/// <summary>
/// The bundle file: "EABN", version (u16), reserved (u16), entry count (u32), table length (u32), the table, then
/// the data region. A table entry is the UTF-8 name with a u16 length, the kind (u8), the offset into the data
/// region (u64), the length (u32) and the CRC-32 of the payload (u32); all little-endian. The first entry is the
/// bundle's main asset. From version 2 the table ends with the CRC-32 of the header and the entries before it, so
/// a damaged index is a damaged file rather than entries renamed or moved; version 1 files, without it, still load.
/// Names must be well-formed UTF-8 without control characters in every version.
/// </summary>
public static class BundleFormat
{
    public const int Version = 2;
    public const int FirstVersion = 1;
    private const int ChecksumSize = 4;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    public const int HeaderSize = 16;
    public const int MaxEntries = 1 << 20;
    private static ReadOnlySpan<byte> Magic => "EABN"u8;

    /// <summary>Reads and checks the header and the table; returns the entries and where the data region starts.</summary>
    public static (BundleEntry[] Entries, long DataStart) ReadIndex(Stream stream, long totalLength)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        ReadExactly(stream, header, "header", 0);
        if (!header[..4].SequenceEqual(Magic)) throw new InvalidDataException("Not an asset bundle (bad marker at byte 0).");
        int version = BitConverter.ToUInt16(header[4..6]);
        if (version is < FirstVersion or > Version) throw new InvalidDataException($"Unsupported asset bundle version {version} (at byte 4).");
        uint count = BitConverter.ToUInt32(header[8..12]);
        uint tableLength = BitConverter.ToUInt32(header[12..16]);
        if (count > MaxEntries) throw new InvalidDataException($"Asset bundle lists too many entries ({count}, at byte 8).");
        long dataStart = HeaderSize + (long)tableLength;
        if (dataStart > totalLength) throw new InvalidDataException($"Asset bundle table runs past the end of the data (it ends at byte {dataStart} of {totalLength}).");

        var table = new byte[tableLength];
        ReadExactly(stream, table, "table", HeaderSize);
        if (version >= 2) table = Checked(header, table);
        var entries = new BundleEntry[count];
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long dataLength = totalLength - dataStart;
        int pos = 0;
        for (int i = 0; i < count; i++)
        {
            int nameLength = Take(table, ref pos, 2, b => BitConverter.ToUInt16(b));
            if (nameLength == 0 || pos + nameLength > table.Length) throw new InvalidDataException($"Asset bundle entry {i} has a bad name (at byte {HeaderSize + pos - 2}).");
            string name = Name(table, pos, nameLength, i);
            pos += nameLength;
            var kind = (AssetKind)Take(table, ref pos, 1, b => b[0]);
            long offset = (long)Take(table, ref pos, 8, b => BitConverter.ToUInt64(b));
            uint length = Take(table, ref pos, 4, b => BitConverter.ToUInt32(b));
            uint crc = Take(table, ref pos, 4, b => BitConverter.ToUInt32(b));
            if (!Enum.IsDefined(kind)) throw new InvalidDataException($"Asset bundle entry '{name}' has an unknown kind {(byte)kind}.");
            if (offset < 0 || length > int.MaxValue || offset > dataLength || length > dataLength - offset)
                throw new InvalidDataException($"Asset bundle entry '{name}' lies outside the data (bytes {dataStart + offset} to {dataStart + offset + length} of {totalLength}).");
            if (!names.Add(name)) throw new InvalidDataException($"Asset bundle names '{name}' twice.");
            entries[i] = new BundleEntry(name, kind, offset, (int)length, crc);
        }
        if (pos != table.Length) throw new InvalidDataException($"Asset bundle table has trailing bytes (from byte {HeaderSize + pos}).");
        return (entries, dataStart);
    }

    /// <summary>Writes a bundle of the given entries, in order.</summary>
    public static void Write(Stream output, IReadOnlyList<(string Name, AssetKind Kind, byte[] Data)> items)
    {
        var table = new MemoryStream();
        long offset = 0;
        foreach (var (name, kind, data) in items)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            table.Write(BitConverter.GetBytes((ushort)nameBytes.Length));
            table.Write(nameBytes);
            table.WriteByte((byte)kind);
            table.Write(BitConverter.GetBytes((ulong)offset));
            table.Write(BitConverter.GetBytes((uint)data.Length));
            table.Write(BitConverter.GetBytes(Crc32.Compute(data)));
            offset += data.Length;
        }
        var header = new byte[HeaderSize];
        Magic.CopyTo(header);
        BitConverter.TryWriteBytes(header.AsSpan(4), (ushort)Version);
        BitConverter.TryWriteBytes(header.AsSpan(8), (uint)items.Count);
        BitConverter.TryWriteBytes(header.AsSpan(12), (uint)(table.Length + ChecksumSize));
        var entries = table.ToArray();
        output.Write(header);
        output.Write(entries);
        output.Write(BitConverter.GetBytes(IndexChecksum(header, entries)));
        foreach (var item in items) output.Write(item.Data);
    }

    /// <summary>The entries of a checked table, without the checksum that ends it.</summary>
    private static byte[] Checked(ReadOnlySpan<byte> header, byte[] table)
    {
        if (table.Length < ChecksumSize) throw new InvalidDataException($"Asset bundle table is too short for its checksum ({table.Length} bytes at byte {HeaderSize}).");
        var entries = table[..^ChecksumSize];
        uint stored = BitConverter.ToUInt32(table, table.Length - ChecksumSize);
        if (IndexChecksum(header, entries) != stored)
            throw new InvalidDataException($"Asset bundle index is damaged (its checksum at byte {HeaderSize + entries.Length} does not match the header and table).");
        return entries;
    }

    private static uint IndexChecksum(ReadOnlySpan<byte> header, ReadOnlySpan<byte> entries)
    {
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(header);
        crc.Append(entries);
        return crc.GetCurrentHashAsUInt32();
    }

    // a name read leniently would turn a damaged byte into another name, and the entry into another asset
    private static string Name(byte[] table, int pos, int length, int entry)
    {
        string name;
        try
        {
            name = StrictUtf8.GetString(table, pos, length);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException($"Asset bundle entry {entry} has a name that is not UTF-8 (at byte {HeaderSize + pos}).");
        }
        if (name.Any(char.IsControl)) throw new InvalidDataException($"Asset bundle entry {entry} has a name with a control character (at byte {HeaderSize + pos}).");
        return name;
    }

    private static T Take<T>(byte[] table, ref int pos, int size, Func<byte[], T> read)
    {
        if (pos + size > table.Length) throw new InvalidDataException($"Asset bundle table is cut short (at byte {HeaderSize + pos}).");
        var slice = table.AsSpan(pos, size).ToArray();
        pos += size;
        return read(slice);
    }

    private static void ReadExactly(Stream stream, Span<byte> buffer, string what, long at)
    {
        try
        {
            stream.ReadExactly(buffer);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"Asset bundle {what} is cut short (bytes {at} to {at + buffer.Length} wanted, {stream.Length} there).");
        }
    }
}
