/*
 * Turns the whole preference dictionary into one block of bytes and back, keeping no state between
 * calls. Write builds the block in memory and appends its hash; Read buffers the stream and parses
 * entries only after the length, magic, hash and format checks pass. Both must agree on field
 * order and PrefKind numbers. The checks throw InvalidDataException, which PlayerPrefsStore.Load
 * catches to start with empty preferences.
 */
using System.Text;

namespace Engine;

/// <summary>
/// The stored form of the player preferences: "PREF", a format byte, the entry count, the entries and an FNV-1a
/// checksum of everything before it. Texts are raw UTF-16 code units so that any key or value comes back as stored.
/// </summary>
internal static class PlayerPrefsFile
{
    private static readonly byte[] Magic = "PREF"u8.ToArray();
    private const byte FormatVersion = 1;

    public static Dictionary<string, PrefValue> Read(Stream stream)
    {
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        var bytes = memory.GetBuffer().AsSpan(0, (int)memory.Length);
        // The minimum is 4 + 1 + 4 + 4 = 13 bytes, exactly what an empty dictionary writes;
        // testing it first keeps the slices below in range.
        if (bytes.Length < Magic.Length + 1 + 4 + 4 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new InvalidDataException("Not a player preferences file.");
        var payload = bytes[..^4];
        if (Fnv1a(payload) != BitConverter.ToUInt32(bytes[^4..]))
            throw new InvalidDataException("Player preferences checksum mismatch.");
        if (payload[Magic.Length] != FormatVersion)
            throw new InvalidDataException($"Unknown player preferences format {payload[Magic.Length]}.");

        // Leaving the checksum out makes an entry that overruns the end raise EndOfStreamException
        // instead of taking hash bytes as data.
        using var reader = new BinaryReader(new MemoryStream(payload[(Magic.Length + 1)..].ToArray()), Encoding.UTF8);
        try
        {
            var count = reader.ReadInt32();
            if (count < 0) throw new InvalidDataException("Negative player preferences count.");
            var entries = new Dictionary<string, PrefValue>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var key = ReadText(reader);
                var kind = (PrefKind)reader.ReadByte();
                // Assigning by index lets a repeated key's last entry win, where Add would throw.
                entries[key] = kind switch
                {
                    PrefKind.Int => PrefValue.Of(reader.ReadInt32()),
                    PrefKind.Float => PrefValue.Of(reader.ReadSingle()),
                    PrefKind.String => PrefValue.Of(ReadText(reader)),
                    _ => throw new InvalidDataException($"Unknown player preference kind {(byte)kind}."),
                };
            }
            return entries;
        }
        catch (EndOfStreamException e)
        {
            // EndOfStreamException is an IOException, which Load does not catch, so it is
            // converted here.
            throw new InvalidDataException("Player preferences file is cut short.", e);
        }
    }

    public static void Write(Stream stream, IReadOnlyDictionary<string, PrefValue> entries)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(entries.Count);
            foreach (var (key, value) in entries)
            {
                WriteText(writer, key);
                writer.Write((byte)value.Kind);
                switch (value.Kind)
                {
                    case PrefKind.Int: writer.Write(value.Int); break;
                    case PrefKind.Float: writer.Write(value.Float); break;
                    default: WriteText(writer, value.Text!); break;
                }
            }
        }
        // The writer is disposed by now, so its bytes are all in memory; the slice drops the
        // buffer's unused tail.
        var payload = memory.GetBuffer().AsSpan(0, (int)memory.Length);
        stream.Write(payload);
        Span<byte> checksum = stackalloc byte[4];
        BitConverter.TryWriteBytes(checksum, Fnv1a(payload));
        stream.Write(checksum);
    }

    private static string ReadText(BinaryReader reader)
    {
        var length = reader.ReadInt32();
        // Checked before allocating; halving the remaining bytes avoids overflow from doubling
        // length. With 10 bytes left, 5 passes and 6 is refused.
        if (length < 0 || length > (reader.BaseStream.Length - reader.BaseStream.Position) / 2)
            throw new InvalidDataException("Player preference text length out of range.");
        var chars = new char[length];
        for (var i = 0; i < length; i++) chars[i] = (char)reader.ReadUInt16();
        return new string(chars);
    }

    private static void WriteText(BinaryWriter writer, string text)
    {
        writer.Write(text.Length);
        // The cast matters: Write(char) would encode as UTF-8 and throw on a surrogate.
        foreach (var c in text) writer.Write((ushort)c);
    }

    private static uint Fnv1a(ReadOnlySpan<byte> data)
    {
        var hash = 2166136261u;
        // Relies on uint multiplication wrapping modulo 2^32.
        foreach (var b in data) hash = (hash ^ b) * 16777619u;
        return hash;
    }
}

/// <summary>
/// These numbers are stored in files, so renumbering them would break reading existing ones.
/// </summary>
internal enum PrefKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>
/// Fields that Kind does not use stay 0 or null, so record equality lets PlayerPrefsStore.Set skip
/// unchanged values.
/// </summary>
internal readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text)
{
    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0f, null);

    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);

    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0f, value);
}
