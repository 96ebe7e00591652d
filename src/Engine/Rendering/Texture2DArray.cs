/*
 * Keeps a stack of equal-sized pictures on the CPU, one byte buffer per slice with its mip levels
 * inside. Engine code writes a level in place through LevelSpan and then calls Changed, since
 * writing to the span marks nothing by itself. Public callers read a slice only as a copy. Size,
 * format and level count stay fixed after construction.
 */
namespace Engine;

/// <summary>
/// Slices of one size and format, each laid out as a <see cref="Texture2D"/> of that format (see
/// <see cref="TextureLayout"/>). Slices are filled with <see cref="Graphics.CopyTexture(Texture, int, int, Texture, int, int)"/>.
/// </summary>
public sealed class Texture2DArray : Texture
{
    private readonly byte[][] _slices;

    public Texture2DArray(int width, int height, int depth, TextureFormat textureFormat, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture array size {width} x {height} must be positive.");
        if (depth <= 0) throw new ArgumentException($"A texture array needs at least one slice, not {depth}.");
        _width = width;
        _height = height;
        Format = textureFormat;
        MipmapCount = mipChain ? TextureLayout.FullChainLength(width, height) : 1;
        var bytes = TextureLayout.StoredBytes(textureFormat, width, height, MipmapCount);
        _slices = new byte[depth][];
        // A separate zeroed buffer per slice: 3 slices of 4 x 4 RGBA32 without mips make three of
        // 64 bytes.
        for (var i = 0; i < depth; i++) _slices[i] = new byte[bytes];
    }

    private readonly int _width, _height;

    public override int Width
    {
        get => _width;
        set => throw new NotSupportedException("The size of a texture array is fixed when it is made.");
    }

    public override int Height
    {
        get => _height;
        set => throw new NotSupportedException("The size of a texture array is fixed when it is made.");
    }

    public int Depth => _slices.Length;
    public TextureFormat Format { get; }
    public int MipmapCount { get; }

    /// <summary>A copy of one slice's stored levels.</summary>
    public byte[] GetSliceData(int element) => (byte[])Slice(element).Clone();

    /// <summary>
    /// The slice's own memory, so writes land at once; Slice checks the element before the level's
    /// range is worked out.
    /// </summary>
    internal Span<byte> LevelSpan(int element, int mip) => Slice(element).AsSpan(
        TextureLayout.LevelOffset(Format, Width, Height, mip), TextureLayout.LevelBytes(Format, Width, Height, mip));

    internal void Changed() => MarkChanged();

    /// <summary>
    /// Valid elements run from 0 to Depth - 1: with 3 slices, 3 throws.
    /// </summary>
    private byte[] Slice(int element) =>
        element >= 0 && element < _slices.Length
            ? _slices[element]
            : throw new ArgumentOutOfRangeException(nameof(element), $"Texture array '{Name}' has {_slices.Length} slices, not slice {element}.");
}
