/*
 * Checks LoadConfig, which packs four policies into one number with a byte for each: cache on top,
 * then unload, decompression and load type at the bottom. The tests go from number to policies,
 * names and text and back, and cover merging, equality and parsing. The last one checks the
 * predicates on EAssetType. Nothing is loaded and no state is shared, so no fixture is needed.
 */
using GameCommon.Res;
using static GameCommon.Res.LoadConfig;

namespace Game.Tests.resource;

public class LoadConfigTests
{
    /// <summary>
    /// Read by bytes, 0x02010311 is cache 02 (Defalut), unload 01 (NotUnload), decompression 03
    /// (MainAsync) and load 11, which is 17 (BundleFromFileAsync). The third case has 00 for
    /// decompression, which is NullAsset.
    /// </summary>
    [Theory]
    [InlineData(0x02010311u, LoadType.BundleFromFileAsync, DecomType.MainAsync, UnloadType.NotUnload, CacheType.Defalut,
        "[Resource] LoadConfig - LoadType:BundleFromFileAsync, DecomType:MainAsync, UnloadType:NotUnload, CacheType:Defalut.")]
    [InlineData(0x04010411u, LoadType.BundleFromFileAsync, DecomType.AllSync, UnloadType.NotUnload, CacheType.Persistant,
        "[Resource] LoadConfig - LoadType:BundleFromFileAsync, DecomType:AllSync, UnloadType:NotUnload, CacheType:Persistant.")]
    [InlineData(0x04010011u, LoadType.BundleFromFileAsync, DecomType.NullAsset, UnloadType.NotUnload, CacheType.Persistant,
        "[Resource] LoadConfig - LoadType:BundleFromFileAsync, DecomType:NullAsset, UnloadType:NotUnload, CacheType:Persistant.")]
    public void Packed_policies_unpack_print_and_pack_back(uint packed, LoadType load, DecomType decom, UnloadType unload, CacheType cache, string text)
    {
        var config = new LoadConfig(packed);
        Assert.Equal((load, decom, unload, cache), (config.load, config.decom, config.unload, config.cache));
        Assert.Equal(packed, (uint)new LoadConfig(load, decom, unload, cache));
        Assert.Equal(text, config.ToString());
        Assert.Equal(config, new LoadConfig(load.ToString(), decom.ToString(), unload.ToString(), cache.ToString()));
    }

    [Fact]
    public void Defaults_hold_the_documented_values()
    {
        Assert.Equal(0x02010311u, (uint)ASSET_DEFAULT);
        Assert.Equal(0x02010311u, (uint)BUNDLE_DEFAULT);
        // Differs from the other two in two bytes: cache 04 for 02 and decompression 04 for 03.
        Assert.Equal(0x04010411u, (uint)PERSISTANT_DEFAULT);
    }

    /// <summary>
    /// Two independent readings of one number: 17 is 16 + 1, so it is both from a bundle and
    /// asynchronous, while 15 is odd but still below 16.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(15, true, false)]
    [InlineData(16, false, true)]
    [InlineData(17, true, true)]
    [InlineData(19, true, true)]
    [InlineData(32, false, true)]
    [InlineData(33, true, true)]
    public void Load_type_low_bit_is_async_and_sixteen_up_is_bundle(int load, bool async, bool fromBundle)
    {
        var config = new LoadConfig(load);
        Assert.Equal(async, config.isAsync);
        Assert.Equal(!async, config.isSync);
        Assert.Equal(fromBundle, config.fromBundle);
    }

    /// <summary>
    /// Decompression is taken over only where it is NullAsset, and the cache bits are joined: 2 | 4
    /// = 6, which prints as both names. Load and unload stay those of the receiver.
    /// </summary>
    [Fact]
    public void Combine_takes_missing_decompression_and_adds_cache_bits()
    {
        var config = new LoadConfig(0x02010311u);
        config.Combine(new LoadConfig(0x04010411u));
        Assert.Equal(DecomType.MainAsync, config.decom);
        Assert.Equal(CacheType.Defalut | CacheType.Persistant, config.cache);
        Assert.EndsWith("CacheType:Defalut, Persistant.", config.ToString());

        var empty = new LoadConfig(LoadType.BundleFromFileAsync, DecomType.NullAsset, UnloadType.NotUnload, CacheType.Defalut);
        empty.Combine(new LoadConfig(LoadType.ResourceSync, DecomType.AllSync, UnloadType.TryUnload, CacheType.Dependent));
        Assert.Equal(DecomType.AllSync, empty.decom);
        Assert.Equal(LoadType.BundleFromFileAsync, empty.load);
        Assert.Equal(UnloadType.NotUnload, empty.unload);
        Assert.Equal(CacheType.Defalut | CacheType.Dependent, empty.cache);
    }

    [Fact]
    public void Equality_compares_values_of_policies_and_packed_numbers()
    {
        var a = new LoadConfig(0x02010311u);
        var b = new LoadConfig(0x04010311u);
        Assert.NotEqual(a, b);
        Assert.NotEqual(a.GetHashCode(), b.GetHashCode());
        Assert.True(a.Equals((object)new LoadConfig(0x02010311u)));
        // A boxed int or uint is compared with the packed number, but a string is not parsed.
        Assert.True(a.Equals((object)0x02010311));
        Assert.True(a.Equals((object)0x02010311u));
        Assert.False(a.Equals(null));
        Assert.False(a.Equals("0x02010311"));
        // The hash code is the packed number itself, so different policies have different hash
        // codes.
        Assert.Equal(0x02010311, a.GetHashCode());
    }

    [Fact]
    public void Unknown_names_fail_to_parse()
    {
        // Parsing is case-sensitive: only the first letter is wrong here.
        Assert.Throws<ArgumentException>(() => new LoadConfig("bundleFromFileAsync", "MainAsync", "NotUnload", "Defalut"));
        // Called through its class because Enum has an instance HasFlag, which would win over an
        // extension method.
        Assert.True(LoadConfigCacheTypeExtend.HasFlag(CacheType.Defalut | CacheType.Persistant, CacheType.Persistant));
        Assert.False(LoadConfigCacheTypeExtend.HasFlag(CacheType.Defalut, CacheType.Persistant));
    }

    [Theory]
    [InlineData(EAssetType.Texture, true, true, false, false, false)]
    [InlineData(EAssetType.Audio, true, false, true, false, false)]
    [InlineData(EAssetType.Scene, true, false, false, true, false)]
    [InlineData(EAssetType.Font, true, false, false, false, true)]
    [InlineData(EAssetType.Character, false, false, false, false, false)]
    public void Asset_type_predicates_follow_the_bit_layout(EAssetType type, bool isAsset, bool isImage, bool isAudio, bool isScene, bool isFont)
    {
        Assert.Equal(isAsset, type.IsAsset());
        // Asset and game object exclude each other, so one expected value serves both checks.
        Assert.Equal(!isAsset, type.IsGameObject());
        Assert.Equal(isImage, type.IsImage());
        Assert.Equal(isAudio, type.IsAudio());
        Assert.Equal(isScene, type.IsScene());
        Assert.Equal(isFont, type.IsFont());
    }
}
