using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>
/// The bundle's index is checked as its entries are: a damaged byte in it makes a damaged file, never a bundle that
/// opens with an entry renamed or moved; files written before the index had a checksum still load.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class BundleIndexTests
{
    private const int NameStart = BundleFormat.HeaderSize + 2;

    public BundleIndexTests() => _ = new EngineLoop();

    private static byte[] Sample()
    {
        using var output = new MemoryStream();
        BundleFormat.Write(output, [("ui/dlgmain.ui", AssetKind.Text, "{\"a\":1}"u8.ToArray()), ("text/readme.txt", AssetKind.Text, "héllo"u8.ToArray())]);
        return output.ToArray();
    }

    /// <summary>The same bundle as a file of the first version: no checksum at the end of its table.</summary>
    private static byte[] AsFirstVersion(byte[] bytes)
    {
        uint tableLength = BitConverter.ToUInt32(bytes, 12) - 4;
        var old = new List<byte>(bytes[..(BundleFormat.HeaderSize + (int)tableLength)]);
        old.AddRange(bytes[(BundleFormat.HeaderSize + (int)tableLength + 4)..]);
        var result = old.ToArray();
        BitConverter.TryWriteBytes(result.AsSpan(4), (ushort)1);
        BitConverter.TryWriteBytes(result.AsSpan(12), tableLength);
        return result;
    }

    private static string[] Names(byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes, "b.bundle");
        try
        {
            return bundle.GetAllAssetNames();
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedIndexes => new()
    {
        // 'u' to 'v': still a good name, so only the checksum can tell
        { "a name's letter", b => { b[NameStart] ^= 0x03; return b; }, "Asset bundle index is damaged (its checksum at byte" },
        { "an entry's length", b => { b[NameStart + "ui/dlgmain.ui".Length + 1 + 8] ^= 0x01; return b; }, "Asset bundle index is damaged" },
        { "the entry count", b => { b[8] ^= 0x01; return b; }, "Asset bundle index is damaged" },
        { "the checksum itself", b => { b[BundleFormat.HeaderSize + BitConverter.ToInt32(b, 12) - 1] ^= 0x80; return b; }, "Asset bundle index is damaged" },
        { "a table too short for its checksum", b => { BitConverter.TryWriteBytes(b.AsSpan(12), 3u); return b; }, "Asset bundle table is too short for its checksum (3 bytes at byte 16)" },
        { "a version from the future", b => { b[4] = 3; return b; }, "Unsupported asset bundle version 3 (at byte 4)" },
    };

    [Theory]
    [MemberData(nameof(DamagedIndexes))]
    public void A_damaged_index_is_a_damaged_file(string what, Func<byte[], byte[]> damage, string message)
    {
        var ex = Record.Exception(() => Names(damage(Sample())));

        Assert.True(ex is InvalidDataException, $"{what}: {ex}");
        Assert.Contains(message, ex.Message);
        Assert.Contains("b.bundle", ex.Message);
    }

    [Fact]
    public void A_file_of_the_first_version_still_loads_with_its_names_and_entries()
    {
        var old = AsFirstVersion(Sample());
        var bundle = AssetBundle.LoadFromMemory(old, "old.bundle");
        try
        {
            Assert.Equal(["ui/dlgmain.ui", "text/readme.txt"], bundle.GetAllAssetNames());
            Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("text/readme.txt")!.Text);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    public static TheoryData<string, byte, string> BadNameBytes => new()
    {
        { "a byte that is no UTF-8", 0xFF, "has a name that is not UTF-8 (at byte 18)" },
        { "a control character", 0x01, "has a name with a control character (at byte 18)" },
    };

    [Theory]
    [MemberData(nameof(BadNameBytes))]
    public void A_name_is_read_strictly_in_files_without_an_index_checksum(string what, byte bad, string message)
    {
        var old = AsFirstVersion(Sample());
        old[NameStart] = bad;

        var ex = Record.Exception(() => Names(old));

        Assert.True(ex is InvalidDataException, $"{what}: {ex}");
        Assert.Contains("Asset bundle entry 0 " + message, ex.Message);
    }

    [Fact]
    public void An_entry_that_fails_its_checksum_is_told_before_its_load_throws()
    {
        var bytes = Sample();
        bytes[^1] ^= 0xFF;
        var told = new List<(AssetBundle, InvalidDataException)>();
        void Tell(AssetBundle file, InvalidDataException e) => told.Add((file, e));
        var bundle = AssetBundle.LoadFromMemory(bytes, "told.bundle");
        AssetBundle.EntryDamaged += Tell;
        try
        {
            Assert.NotNull(bundle.LoadAsset("ui/dlgmain.ui"));
            Assert.Empty(told);
            var thrown = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("text/readme.txt"));

            var (file, damage) = Assert.Single(told);
            Assert.Same(bundle, file);
            Assert.Same(thrown, damage);
            Assert.Contains("Asset bundle entry 'text/readme.txt' of 'told.bundle' is damaged", damage.Message);
        }
        finally
        {
            AssetBundle.EntryDamaged -= Tell;
            bundle.Unload(true);
        }
    }
}
