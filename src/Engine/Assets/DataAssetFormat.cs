using System.Text;

namespace Engine.Assets;

/// <summary>
/// The data-asset encoding: "EDAT", the encoding version (u16), the asset's type name (string), the version of
/// the type's field layout (i32), then each saved field in declared order, positionally, as
/// <see cref="DataValueWriter"/> writes it. Little-endian; strings are UTF-8 with a 7-bit length prefix. An asset
/// that asks for it (<see cref="DataAsset.WritesChecksum"/>) is written in <see cref="SealedEncodingVersion"/>
/// and ends with "ECRC" and the CRC-32 of every byte before it, so that a changed byte is caught before any field
/// is read. The trailer cannot be cut off unseen: a file of the sealed version needs it, and so does every file of
/// a type that writes one; files of version 1 of other types read without it, as before.
/// </summary>
public static class DataAssetFormat
{
    public const int EncodingVersion = 1;

    /// <summary>The encoding version of a file that ends with its checksum trailer; its fields are encoded as in version 1.</summary>
    public const int SealedEncodingVersion = 2;
    private static ReadOnlySpan<byte> Magic => "EDAT"u8;
    private static ReadOnlySpan<byte> ChecksumMagic => "ECRC"u8;
    private const int TrailerLength = 8;

    public static byte[] Write(DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var type = asset.GetType();
        asset.PrepareSave();
        using var output = new MemoryStream();
        using (var writer = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write((ushort)(asset.WritesChecksum ? SealedEncodingVersion : EncodingVersion));
            writer.Write(type.FullName ?? type.Name);
            writer.Write(asset.Version);
            new DataValueWriter(writer).WriteFields(asset);
            writer.Flush();
            if (asset.WritesChecksum)
            {
                uint crc = System.IO.Hashing.Crc32.HashToUInt32(output.GetBuffer().AsSpan(0, (int)output.Length));
                writer.Write(ChecksumMagic);
                writer.Write(crc);
            }
        }
        return output.ToArray();
    }

    /// <summary>Reads an asset of a registered type and wakes it; a damaged file or another layout version is refused.</summary>
    public static DataAsset Read(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int length = data.Length;
        bool sealedFile = length >= Magic.Length + 2 + TrailerLength && data.AsSpan(length - TrailerLength, ChecksumMagic.Length).SequenceEqual(ChecksumMagic);
        if (sealedFile) length -= TrailerLength;
        using var reader = new BinaryReader(new MemoryStream(data, 0, length, false), Encoding.UTF8);
        DataAsset asset;
        try
        {
            if (sealedFile && System.IO.Hashing.Crc32.HashToUInt32(data.AsSpan(0, length)) != System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(length + ChecksumMagic.Length)))
                throw new InvalidDataException("its checksum does not match its contents");
            if (data.Length < Magic.Length + 2 || !reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
                throw new InvalidDataException("it is not in the data-asset encoding");
            int encoding = reader.ReadUInt16();
            if (encoding is not (EncodingVersion or SealedEncodingVersion))
                throw new InvalidDataException($"it uses data-asset encoding version {encoding}, and this program reads versions {EncodingVersion} and {SealedEncodingVersion}");
            if (encoding == SealedEncodingVersion && !sealedFile) throw new InvalidDataException("its checksum trailer is missing");
            var typeName = reader.ReadString();
            asset = DataAssetRegistry.Create(typeName);
            // Files of version 1 written before the type sealed its files carried the trailer too, or were never baked.
            if (asset.WritesChecksum && !sealedFile) throw new InvalidDataException($"its checksum trailer is missing, and {typeName} files carry one");
            int version = reader.ReadInt32();
            if (version != asset.Version)
                throw new InvalidDataException($"it was saved by {typeName} version {version}, and this program reads version {asset.Version}; save it again from its source");
            asset.Name = name;
            new DataValueReader(reader, length).ReadFields(asset);
            if (reader.BaseStream.Position != length) throw new InvalidDataException("it has bytes after its last field");
            asset.CheckRead();
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            var reason = e is EndOfStreamException ? "it is cut short" : e.Message;
            throw new InvalidDataException($"Data asset '{name}' cannot be read: {reason}.", e);
        }
        asset.Wake();
        return asset;
    }
}
