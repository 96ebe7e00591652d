using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>
/// Resolves references that files make to assets by address (scene fields, data-asset fields) through the
/// program's <see cref="Locator"/>, and remembers the address of what it resolved so that a data asset holding
/// the object can save the reference again.
/// </summary>
public static class AssetReferences
{
    private static readonly ConditionalWeakTable<object, StrongBox<AssetAddress>> Addresses = new();

    // the missing assets met while a file's fields are set, with the files (materials) those fields load: each is
    // told once the file is set, with every piece that goes without it
    [ThreadStatic] private static Dictionary<AssetAddress, MissingPieces>? t_ToldInFile;

    private sealed class MissingPieces(AssetReferenceException missing, bool texture)
    {
        public AssetReferenceException Missing { get; } = missing;
        public bool Texture { get; } = texture;
        public List<string> Owners { get; } = [];
        public int Others { get; set; }
    }

    /// <summary>How the program finds assets by address; the game's resource system sets it at start-up.</summary>
    public static IAssetLocator? Locator { get; set; }

    /// <summary>The address an asset was resolved from, or null for one made in code or loaded another way.</summary>
    public static AssetAddress? AddressOf(object asset) => Addresses.TryGetValue(asset, out var box) ? box.Value : null;

    /// <summary>Records where an asset was loaded from, so references to it can be saved.</summary>
    public static void Remember(object asset, AssetAddress address) => Addresses.AddOrUpdate(asset, new StrongBox<AssetAddress>(address));

    /// <summary>
    /// Told on the main thread of each reference that a scene or template file loaded without, after the
    /// reference was logged as an error: the rest of the file loaded, so the player goes on without that piece.
    /// </summary>
    public static event Action<MissingAssetReference>? Missing;

    /// <summary>The asset at the address, checked against the type the reference needs.</summary>
    /// <exception cref="AssetReferenceException">The asset cannot be had: not in its bundle, or its bundle or entry did not load.</exception>
    public static object Resolve(AssetAddress address, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(address.Bundle);
        var locator = Locator ?? throw new InvalidOperationException($"Asset {address} cannot be loaded: no asset locator is set.");
        object? asset;
        try
        {
            asset = locator.Load(address);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or FormatException or IOException)
        {
            throw new AssetReferenceException(address, $"Asset {address} cannot be loaded: {e.Message}", e);
        }
        if (asset == null) throw new AssetReferenceException(address, $"Asset {address} was not found.");
        // A template asset stands for its components too.
        if (asset is GameObject template && !type.IsInstanceOfType(asset))
            asset = type == typeof(Transform) ? template.Transform : (object?)template.GetComponent(type) ?? template;
        if (!type.IsInstanceOfType(asset))
            throw new InvalidOperationException($"Asset {address} is a {asset.GetType().Name}, not a {type.Name}.");
        Remember(asset, address);
        return asset;
    }

    /// <summary>
    /// Logs the reference that <paramref name="owner"/> goes without, once, and tells <see cref="Missing"/>;
    /// <paramref name="others"/> more fields of the same file name the same asset.
    /// </summary>
    internal static void ReportMissing(string owner, AssetReferenceException missing, bool texture, int others)
    {
        // one missing asset is one cause, however many of the file's pieces name it: told once with all of them
        if (t_ToldInFile is { } told)
        {
            if (!told.TryGetValue(missing.Address, out var pieces)) told[missing.Address] = pieces = new MissingPieces(missing, texture);
            if (!pieces.Owners.Contains(owner)) pieces.Owners.Add(owner);
            pieces.Others += others;
            return;
        }
        Tell([owner], missing, texture, others);
    }

    private static void Tell(List<string> owners, AssetReferenceException missing, bool texture, int others)
    {
        // a draw without its texture samples the renderer's plain white one, never another draw's
        var drawn = texture ? "; where it is drawn, a plain fallback texture is drawn instead" : "";
        var more = others > 0 ? $"; {others} more field(s) of the file name it and are left empty too" : "";
        var owner = owners.Count == 1 ? owners[0] : string.Join(", ", owners[..^1]) + " and " + owners[^1];
        Debug.LogError($"{owner} {(owners.Count == 1 ? "is" : "are")} left empty: {missing.Message}{drawn}{more}{Environment.NewLine}{missing.StackTrace}");
        Missing?.Invoke(new MissingAssetReference(owner, missing.Address, missing.Message));
    }

    /// <summary>
    /// Until disposed, a missing asset is gathered with every reference to it, also those of files loaded on the way
    /// (the materials the file names), and told once as the scope ends. Scopes nest: the outermost one holds.
    /// </summary>
    internal static IDisposable TellEachMissingOnce()
    {
        bool outermost = t_ToldInFile == null;
        t_ToldInFile ??= [];
        return new ToldScope(outermost);
    }

    private sealed class ToldScope(bool outermost) : IDisposable
    {
        public void Dispose()
        {
            if (!outermost || t_ToldInFile is not { } told) return;
            t_ToldInFile = null;
            foreach (var pieces in told.Values) Tell(pieces.Owners, pieces.Missing, pieces.Texture, pieces.Others);
        }
    }

    /// <summary>
    /// Assets that are only drawn or played: a scene or template that cannot have one still works, with that
    /// piece missing. What its components read as data (timelines, maps, settings) or make copies of stays required.
    /// </summary>
    public static bool CanGoMissing(Type type) =>
        typeof(Texture).IsAssignableFrom(type) || type == typeof(UI.Sprite) || type == typeof(Mesh) || type == typeof(Material)
        || type == typeof(Audio.AudioClip) || type == typeof(Skeleton2D.SkeletonData);

    /// <summary>Types that a file refers to by address rather than holding their data.</summary>
    public static bool IsAssetType(Type type) =>
        typeof(Object).IsAssignableFrom(type) || type == typeof(TextAsset);
}
