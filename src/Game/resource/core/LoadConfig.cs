namespace GameCommon.Res;

/// <summary>
/// How one asset or bundle is loaded, packed into four bytes: load | decom &lt;&lt; 8 | unload &lt;&lt; 16 | cache &lt;&lt; 24.
/// Only <see cref="load"/> steers the asset core; the other three travel with the unit.
/// </summary>
public struct LoadConfig : IEquatable<LoadConfig>
{
    public enum LoadType : byte
    {
        ResourceSync = 0,
        ResourceAsync = 1,
        AssetDatabaseSync = 2,
        BundleFromFileSync = 16,
        BundleFromFileAsync = 17,
        BundleFromWwwAsync = 19,
        BundleFromByteSync = 32,
        BundleFromByteAsync = 33,
    }

    public enum DecomType : byte
    {
        NullAsset = 0,
        MainSync = 2,
        MainAsync = 3,
        AllSync = 4,
        AllAsync = 5,
    }

    public enum UnloadType : byte
    {
        TryUnload = 0,
        NotUnload = 1,
    }

    [Flags]
    public enum CacheType : byte
    {
        NotCache = 1,
        Defalut = 2,
        Persistant = 4,
        Dependent = 8,
    }

    public static LoadConfig ASSET_DEFAULT = new(0x02010311u);
    public static LoadConfig BUNDLE_DEFAULT = new(0x02010311u);
    public static LoadConfig PERSISTANT_DEFAULT = new(0x04010411u);

    public LoadType load;
    public DecomType decom;
    public UnloadType unload;
    public CacheType cache;

    public LoadConfig(uint packed)
    {
        load = (LoadType)(packed & 0xFF);
        decom = (DecomType)((packed >> 8) & 0xFF);
        unload = (UnloadType)((packed >> 16) & 0xFF);
        cache = (CacheType)((packed >> 24) & 0xFF);
    }

    public LoadConfig(int packed) : this(unchecked((uint)packed))
    {
    }

    public LoadConfig(LoadType load, DecomType decom, UnloadType unload, CacheType cache)
    {
        this.load = load;
        this.decom = decom;
        this.unload = unload;
        this.cache = cache;
    }

    /// <summary>Each text names a value of its field's enumeration, case-sensitively; an unknown name fails to parse.</summary>
    public LoadConfig(string load, string decom, string unload, string cache)
        : this(Enum.Parse<LoadType>(load), Enum.Parse<DecomType>(decom), Enum.Parse<UnloadType>(unload), Enum.Parse<CacheType>(cache))
    {
    }

    public readonly bool isSync => ((byte)load & 1) == 0;

    public readonly bool isAsync => ((byte)load & 1) != 0;

    public readonly bool fromBundle => (byte)load > 15;

    public readonly uint packed => (byte)load | (uint)(byte)decom << 8 | (uint)(byte)unload << 16 | (uint)(byte)cache << 24;

    /// <summary>Takes the other's decompression when this one has none, and adds its dependent and persistent cache bits.</summary>
    public void Combine(LoadConfig config)
    {
        if (decom == 0 && config.decom != 0) decom = config.decom;
        if (LoadConfigCacheTypeExtend.HasFlag(config.cache, CacheType.Dependent)) cache |= CacheType.Dependent;
        if (LoadConfigCacheTypeExtend.HasFlag(config.cache, CacheType.Persistant)) cache |= CacheType.Persistant;
    }

    public static implicit operator LoadConfig(int packed) => new(packed);

    public static implicit operator LoadConfig(uint packed) => new(packed);

    public static implicit operator int(LoadConfig config) => unchecked((int)config.packed);

    public static implicit operator uint(LoadConfig config) => config.packed;

    public readonly bool Equals(LoadConfig other) => packed == other.packed;

    /// <summary>Compares with another policy or with a packed value (signed or unsigned).</summary>
    public override readonly bool Equals(object? obj) => obj switch
    {
        LoadConfig other => Equals(other),
        int value => unchecked((uint)value) == packed,
        uint value => value == packed,
        _ => false,
    };

    public override readonly int GetHashCode() => unchecked((int)packed);

    public static bool operator ==(LoadConfig a, LoadConfig b) => a.Equals(b);

    public static bool operator !=(LoadConfig a, LoadConfig b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format("[Resource] LoadConfig - LoadType:{0}, DecomType:{1}, UnloadType:{2}, CacheType:{3}.", load, decom, unload, cache);
}

public static class LoadConfigCacheTypeExtend
{
    public static bool HasFlag(LoadConfig.CacheType cacheType, LoadConfig.CacheType cache) => ((byte)cacheType & (byte)cache) != 0;
}
