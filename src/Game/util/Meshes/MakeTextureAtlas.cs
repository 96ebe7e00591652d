using Engine;

/// <summary>
/// Packs block-compressed textures of one size into a larger atlas by copying their compressed blocks,
/// level by level, without decompressing.
/// </summary>
public sealed class MakeTextureAtlas
{
    /// <summary>ETC2 formats in the engine's texture-format numbering.</summary>
    public const TextureFormat ETC2_RGB = (TextureFormat)45;
    public const TextureFormat ETC2_RGBA8 = (TextureFormat)47;

    public int atlas_size = 1024;

    /// <summary>A block-compressed format: block side in pixels and bytes per block.</summary>
    public readonly struct BCD(int block, int pack)
    {
        public readonly int block = block;
        public readonly int pack = pack;

        /// <summary>Bytes of one level; a level smaller than a block still takes a whole block.</summary>
        public int GetMipmapSize(int width, int height)
        {
            if (width == 0 || height == 0 || block == 0 || pack == 0) return 0;
            int columns = width < block ? 1 : width / block;
            int rows = height < block ? 1 : height / block;
            return columns * rows * pack;
        }

        /// <summary>The byte offset of every level down to 1 x 1, then the total size.</summary>
        public List<int> GetMipmapOffset(int width, int height)
        {
            var offsets = new List<int>();
            int offset = 0;
            while (true)
            {
                offsets.Add(offset);
                int size = GetMipmapSize(width, height);
                if (size == 0) return offsets;
                offset += size;
                width >>= 1;
                height >>= 1;
            }
        }
    }

    /// <summary>4 x 4 blocks of 8 bytes (ETC2 RGB) or 16 bytes (ETC2 RGBA8); an empty descriptor otherwise.</summary>
    public static BCD GetBlockSize(TextureFormat format) => format switch
    {
        ETC2_RGB => new BCD(4, 8),
        ETC2_RGBA8 => new BCD(4, 16),
        _ => new BCD(0, 0),
    };

    /// <summary>The size, but at least one block (4) for the ETC2 formats.</summary>
    public static int GetSize(TextureFormat format, int size) =>
        format is ETC2_RGB or ETC2_RGBA8 ? Math.Max(4, size) : size;

    /// <summary>Copies one level of one tile into the atlas level, block row by block row.</summary>
    public static void CopyBlock(byte[] dest, int dest_index, int dest_width, int dest_height, byte[] src, int src_index,
        int x, int y, int src_width, int src_height, int block_pack, int block)
    {
        int columns = Math.Max(1, src_width / block);
        int rows = Math.Max(1, src_height / block);
        int rowLength = dest_width / block * block_pack;
        int start = dest_index + rowLength * (y / block) + x / block * block_pack;
        int count = block_pack * columns;
        for (int row = 0; row < rows; row++)
        {
            Buffer.BlockCopy(src, src_index, dest, start, count);
            src_index += count;
            start += rowLength;
        }
    }
}
