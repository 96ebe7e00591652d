using Engine;

/// <summary>
/// Packs block-compressed textures of one size into a larger atlas by copying their compressed blocks,
/// level by level, without decompressing, and stacks textures into a texture array.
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

    /// <summary>
    /// The textures (one size, format and level count; <paramref name="atlas_width"/> a multiple of their width) in
    /// rows from the top-left block, atlas_width / width to a row. Only the ETC2 formats have a block layout to copy.
    /// </summary>
    public static Texture2D MakeAtlas(int atlas_width, int atlas_height, List<Texture2D> texs)
    {
        var first = CheckSameKind(texs);
        var format = first.Format;
        int levels = first.MipmapCount, w = first.Width, h = first.Height;
        if (atlas_width % w != 0 || atlas_height < h)
            throw new ArgumentException($"An atlas of {atlas_width} x {atlas_height} cannot hold rows of {w} x {h} textures.");
        var d = GetBlockSize(format);
        if (d.block == 0)
            throw new ArgumentException($"Texture '{first.Name}' is {format}: only the ETC2 formats can be packed into an atlas.");
        var perRow = atlas_width / w;
        var rows = (texs.Count + perRow - 1) / perRow;
        if (rows * h > atlas_height)
            throw new ArgumentException($"{texs.Count} textures of {w} x {h} do not fit an atlas of {atlas_width} x {atlas_height}.");

        var atlas = new Texture2D(atlas_width, atlas_height, format, levels > 1) { Name = "texture atlas" };
        var data = atlas.GetRawTextureData();
        Debug.Log("data_dest:" + data.Length);
        var dst = d.GetMipmapOffset(atlas_width, atlas_height);
        var src = d.GetMipmapOffset(w, h);
        for (var k = 0; k < texs.Count; k++)
        {
            var source = texs[k].GetRawTextureData();
            Debug.Log("data_src:" + source.Length);
            int x = k % perRow * w, y = k / perRow * h;
            int dW = atlas_width, dH = atlas_height, sW = w, sH = h;
            for (var m = 0; m < levels; m++)
            {
                Debug.Log($"mip:{m + 1},{dst[m]},{src[m]},({dW},{dH}),({sW},{sH})");
                CopyBlock(data, dst[m], dW, dH, source, src[m], x, y, sW, sH, d.pack, d.block);
                x >>= 1; y >>= 1; dW >>= 1; dH >>= 1; sW >>= 1; sH >>= 1;
            }
        }
        FillSmallestLevels(data, dst[levels], texs[0].GetRawTextureData());
        atlas.LoadRawTextureData(data);
        atlas.Apply();
        return atlas;
    }

    /// <summary>
    /// A slice per texture. Devices that keep full level chains in arrays (Adreno, Mali, Direct3D 11 and 12) get every
    /// level; others only level 0.
    /// </summary>
    public static Texture2DArray MakeArray(List<Texture2D> texs)
    {
        var first = CheckSameKind(texs);
        var device = SystemInfo.GraphicsDeviceName;
        var fullLevels = (device.StartsWith("Adreno", StringComparison.Ordinal) || device.StartsWith("Mali", StringComparison.Ordinal)
            || SystemInfo.GraphicsDeviceType is GraphicsDeviceType.Direct3D11 or GraphicsDeviceType.Direct3D12) && first.MipmapCount > 1;
        var array = new Texture2DArray(first.Width, first.Height, texs.Count, first.Format, fullLevels);
        for (var i = 0; i < texs.Count; i++)
        {
            if (fullLevels) Graphics.CopyTexture(texs[i], 0, array, i);
            else Graphics.CopyTexture(texs[i], 0, 0, array, i, 0);
        }
        return array;
    }

    public void TexInfo(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        Debug.Log($"tex:{tex.Format},{tex.Width}x{tex.Height},{tex.GetRawTextureData().Length}bytes");
        for (var i = 0; i < tex.MipmapCount; i++)
        {
            int w = GetSize(tex.Format, tex.Width >> i), h = GetSize(tex.Format, tex.Height >> i);
            Debug.Log($"mip{i}:{w}x{h} {w * h}");
        }
    }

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

    // The atlas levels below the tiles' smallest one take the first tile's tail, so the chain stays complete.
    private static void FillSmallestLevels(byte[] atlas, int offset, byte[] firstTile)
    {
        var count = atlas.Length - offset;
        if (count <= 0) return;
        Buffer.BlockCopy(firstTile, Math.Max(0, firstTile.Length - count), atlas, offset, Math.Min(count, firstTile.Length));
    }

    private static Texture2D CheckSameKind(List<Texture2D> texs)
    {
        ArgumentNullException.ThrowIfNull(texs);
        if (texs.Count == 0) throw new ArgumentException("At least one texture is needed.");
        var first = texs[0];
        foreach (var t in texs)
            if (t.Width != first.Width || t.Height != first.Height || t.Format != first.Format || t.MipmapCount != first.MipmapCount)
                throw new ArgumentException(
                    $"Texture '{t.Name}' ({t.Format}, {t.Width} x {t.Height}, {t.MipmapCount} levels) differs from '{first.Name}' " +
                    $"({first.Format}, {first.Width} x {first.Height}, {first.MipmapCount} levels).");
        return first;
    }
}
