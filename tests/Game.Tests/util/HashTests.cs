/*
 * Pins the checksum and digest helpers: CRC-32, MurmurHash2 and 3, the 64-bit text id joined from
 * two of them, and MD5 over bytes, text, streams and files. In-memory inputs are compared with
 * fixed vectors or with another overload of the same helper. The file tests write real files into
 * a temporary directory and check that hashing by path agrees with hashing the content, allocates
 * little, closes its handle and turns a missing file into empty text.
 */
using System.Text;
using Game;

namespace Game.Tests.Util;

public class HashTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_matches_published_values(string text, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Compute(bytes));
        // The shorter overloads must equal the full one called with the default seed and
        // polynomial, so the three calls have to agree.
        Assert.Equal(expected, Crc32.Compute(Crc32.DefaultSeed, bytes));
        Assert.Equal(expected, Crc32.Compute(Crc32.DefaultPolynomial, Crc32.DefaultSeed, bytes));
    }

    [Fact]
    public void Crc32_object_gives_big_endian_bytes_and_restarts_after_each_stream()
    {
        using var crc = new Crc32();
        var data = Encoding.ASCII.GetBytes("123456789");
        byte[] first = crc.ComputeHash(new MemoryStream(data));
        // The same object is used again on purpose: if its running state were not reset after the
        // first stream, this result would continue from it and differ.
        byte[] second = crc.ComputeHash(new MemoryStream(data));
        Assert.Equal(new byte[] { 0xCB, 0xF4, 0x39, 0x26 }, first);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// The hash works in blocks of four bytes, so lengths 4, 1 and 3 cover a block without a tail
    /// and tails of one and three bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 }, 0u, 0x2362F9DEu)]
    [InlineData(new byte[] { (byte)'t', (byte)'e', (byte)'s', (byte)'t' }, 0u, 0xBA6BD213u)]
    [InlineData(new byte[] { (byte)'a' }, 0x9747B28Cu, 0x7FA09EA6u)]
    [InlineData(new byte[] { (byte)'a', (byte)'b', (byte)'c' }, 0x9747B28Cu, 0xC84A62DDu)]
    [InlineData(new byte[] { (byte)'a', (byte)'a', (byte)'a', (byte)'a' }, 0x9747B28Cu, 0x5A97808Au)]
    public void MurmurHash3_matches_published_values(byte[] data, uint seed, uint expected) =>
        Assert.Equal(expected, MurMurHash3.Hash(data, seed));

    /// <summary>
    /// The 13-byte text is three blocks and one tail byte; the 43-byte sentence is ten blocks and a
    /// three-byte tail.
    /// </summary>
    [Theory]
    [InlineData("Hello, world!", 1234u, 0xFAF6CDB3u)]
    [InlineData("Hello, world!", 0x9747B28Cu, 0x24884CBAu)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x9747B28Cu, 0x2FA826CDu)]
    public void MurmurHash3_matches_published_text_values(string text, uint seed, uint expected) =>
        Assert.Equal(expected, MurMurHash3.Hash(Encoding.UTF8.GetBytes(text), seed));

    /// <summary>
    /// Empty input returns 0 here for both hashes. The standard algorithms would still mix in the
    /// seed, so results for empty input with a non-zero seed differ from other implementations.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(686868u)]
    [InlineData(0xC58F1A7Au)]
    public void Murmur_hashes_of_no_bytes_are_zero_whatever_the_seed(uint seed)
    {
        Assert.Equal(0u, MurMurHash2.Hash([], seed));
        Assert.Equal(0u, MurMurHash3.Hash([], seed));
    }

    // Values from an independent implementation of the published MurmurHash2 (one case per tail length).
    [Theory]
    [InlineData("a", 0x9747B28Cu, 0xA2D0B27Cu)]
    [InlineData("ab", 0x9747B28Cu, 0x12D8262Au)]
    [InlineData("abc", 0x9747B28Cu, 0x1C94221Bu)]
    [InlineData("abcd", 0x9747B28Cu, 0xB11AB5F4u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x9747B28Cu, 0x1D84D036u)]
    public void MurmurHash2_matches_reference_values(string text, uint seed, uint expected) =>
        Assert.Equal(expected, MurMurHash2.Hash(Encoding.UTF8.GetBytes(text), seed));

    [Fact]
    public void Text_overloads_hash_utf8_with_their_fixed_seeds()
    {
        // Each of the two characters takes three bytes in UTF-8 but two in UTF-16, so the
        // comparison fails if a text overload hashes another encoding.
        var bytes = Encoding.UTF8.GetBytes("技能");
        Assert.Equal(MurMurHash2.Hash(bytes, 0xC58F1A7A), MurMurHash2.Hash("技能"));
        Assert.Equal(MurMurHash2.Hash(bytes, 0xC58F1A7A), MurMurHash2.Hash(bytes));
        Assert.Equal(MurMurHash3.Hash(bytes, 686868), MurMurHash3.Hash("技能"));
    }

    [Fact]
    public void Ui_text_id_joins_murmur3_high_and_crc32_low_as_signed()
    {
        // Both halves are 0 for empty text, so the joined id is 0 as well.
        Assert.Equal(0L, HashHelper.CrcAndMMHash(""));
        foreach (var text in new[] { "a", "确定", "Hello, world!", "x1", "x2", "x3", "x4" })
        {
            long id = HashHelper.CrcAndMMHash(text);
            uint high = MurMurHash3.Hash(text);
            Assert.Equal(high, (uint)((ulong)id >> 32));
            Assert.Equal(Crc32.Compute(Encoding.UTF8.GetBytes(text)), (uint)id);
            // The top bit of the Murmur half becomes the sign bit of the id. Ids can therefore be
            // negative, and their decimal text then starts with a minus sign.
            Assert.Equal(high >= 0x80000000u, id < 0);
            Assert.Equal(id < 0, id.ToString().StartsWith('-'));
        }
    }

    [Fact]
    public void Ui_text_id_of_a_known_text_is_stable()
    {
        // 'a': MurmurHash3(seed 686868) high, CRC-32 0xE8B7BE43 low.
        long id = HashHelper.CrcAndMMHash("a");
        Assert.Equal(0xE8B7BE43u, (uint)id);
        Assert.Equal(MurMurHash3.Hash([(byte)'a'], 686868), (uint)((ulong)id >> 32));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5_of_bytes_matches_rfc1321(string text, string expected) =>
        Assert.Equal(expected, MD5Util.ComputeHash(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Md5_of_text_hashes_utf16le_code_units()
    {
        // The text overload hashes two bytes per code unit, low byte first, so "abc" becomes 61 00
        // 62 00 63 00. To get the usual digest of ASCII text, pass its bytes instead.
        Assert.Equal(MD5Util.ComputeHash(new byte[] { 0x61, 0, 0x62, 0, 0x63, 0 }), MD5Util.ComputeHash("abc"));
        Assert.NotEqual("900150983cd24fb0d6963f7d28e17f72", MD5Util.ComputeHash("abc"));
    }

    [Fact]
    public void Md5_of_stream_starts_at_its_position()
    {
        var stream = new MemoryStream(Encoding.ASCII.GetBytes("xxabc"));
        // Hashing begins at the current position, so the leading "xx" is left out and the result
        // is the digest of "abc".
        stream.Position = 2;
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Util.ComputeHash(stream));
    }
}

/// <summary>
/// Each test gets its own instance and so its own temporary directory, which is removed with its
/// content afterwards; reused file names cannot collide.
/// </summary>
public class FileHashTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hash").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string WriteFile(string name, byte[] content)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// The sizes lie one below, at and one above 102400, and 250000 gives two full chunks and a
    /// rest of 45200, so both an exact end and a partial last read are covered.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(102399)]
    [InlineData(102400)]
    [InlineData(102401)]
    [InlineData(250000)]
    public void File_md5_over_chunk_boundaries_equals_md5_of_the_content(int size)
    {
        var content = new byte[size];
        new Random(size).NextBytes(content);
        string path = WriteFile("f.bin", content);
        string expected = MD5Util.ComputeHash(content);
        Assert.Equal(expected, MD5Util.ComputeFileHash(path));
        Assert.Equal(expected, HashHelper.ComputeMD5(path));
    }

    [Theory]
    [InlineData(102400)]
    [InlineData(250000)]
    public void File_md5_copies_no_chunk(int size)
    {
        string path = WriteFile("copy.bin", new byte[size]);
        // A first, unmeasured run gets one-time costs out of the way, so they do not count against
        // the limit.
        MD5Util.ComputeFileHash(path);
        long allocated = ThreadAllocation.Least(3, () => MD5Util.ComputeFileHash(path));
        // The limit of 8 KB is far below 102400, so even one fresh array of that size per call
        // would fail.
        Assert.True(allocated < 8 * 1024, $"{allocated} bytes allocated for one file hash");
    }

    [Fact]
    public void Empty_file_hashes_to_the_md5_of_no_bytes()
    {
        string path = WriteFile("empty.txt", []);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", MD5Util.ComputeFileHash(path));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", HashHelper.ComputeMD5(path));
    }

    [Fact]
    public void Missing_file_gives_empty_text_and_a_log_line_without_throwing()
    {
        var lines = new List<string>();
        // The sink is static, so it must be cleared in the finally block; otherwise later log
        // lines would keep going into this test's list.
        ClientLog.Sink = lines.Add;
        try
        {
            string path = Path.Combine(_dir, "missing.bin");
            Assert.Equal("", MD5Util.ComputeFileHash(path));
            Assert.Single(lines, l => l.StartsWith("ComputeFileHash failed filename = " + path + " exception = "));
            Assert.Equal("", HashHelper.ComputeMD5(path));
            Assert.Equal("", HashHelper.ComputeCRC32(path));
            Assert.Equal("", HashHelper.ComputeSHA1(path));
        }
        finally
        {
            ClientLog.Sink = null;
        }
    }

    [Fact]
    public void File_crc32_and_sha1_are_lowercase_hex()
    {
        string path = WriteFile("nine.txt", Encoding.ASCII.GetBytes("123456789"));
        Assert.Equal("cbf43926", HashHelper.ComputeCRC32(path));
        Assert.Equal("f7c3bc1d808e04732adf679965ccc34ca7ae3441", HashHelper.ComputeSHA1(path));
    }

    [Fact]
    public void File_is_closed_after_hashing()
    {
        string path = WriteFile("closed.txt", [1, 2, 3]);
        MD5Util.ComputeFileHash(path);
        HashHelper.ComputeCRC32(path);
        // Where the platform locks open files, as Windows does, this call itself throws if a hash
        // left its handle open.
        File.Delete(path);
        Assert.False(File.Exists(path));
    }
}
