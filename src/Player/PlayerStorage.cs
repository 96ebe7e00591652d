using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Player;

/// <summary>
/// Where the program keeps what it writes: one writable storage per content folder, named after the product, so
/// that two games (or two copies of one) never share downloads, settings or preferences, and the packaged data it
/// builds from the content goes to the temporary folder, never into the content itself. GAME_STORAGE names the
/// writable storage instead.
/// </summary>
internal sealed record PlayerStorage(string Writable, string Packaged)
{
    public const string ProductName = "GameClient";
    public const string StorageVariable = "GAME_STORAGE";
    private const string NoContentKey = "test-scene";

    /// <param name="contentFolder">The game content, or null for the program's own test scenes.</param>
    /// <param name="storageSetting">The value of GAME_STORAGE; null or blank keeps the default.</param>
    public static PlayerStorage For(string? contentFolder, string? storageSetting, string userDataFolder, string temporaryFolder)
    {
        var key = contentFolder == null ? NoContentKey : ContentKey(contentFolder);
        var writable = string.IsNullOrWhiteSpace(storageSetting)
            ? Path.Combine(userDataFolder, ProductName, key)
            : Path.GetFullPath(storageSetting);
        return new PlayerStorage(writable, Path.Combine(temporaryFolder, ProductName, key, PackagedName));
    }

    /// <summary>The storage as this machine's folders give it.</summary>
    public static PlayerStorage ForThisMachine(string? contentFolder) => For(contentFolder,
        Environment.GetEnvironmentVariable(StorageVariable),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        Path.GetTempPath());

    /// <summary>Points the engine's writable and scratch folders here and says where that is.</summary>
    public void Apply()
    {
        Application.ProductName = ProductName;
        Application.PersistentDataPath = Writable;
        Application.TemporaryCachePath = Path.Combine(Path.GetDirectoryName(Packaged)!, "cache");
        Debug.Log("[Player] Writable storage: " + Application.PersistentDataPath);
    }

    /// <summary>How many other content folders' packaged copies stay in the temporary folder: the ones used last.</summary>
    public const int KeptPackagings = 4;

    /// <summary>
    /// Marks this content's packaged copy as used now and removes the copies of other content folders beyond the
    /// few used last, so that running many content folders does not pile copies up. A copy being packed or read by a
    /// running Player (<see cref="UsePackagedCopy"/>) is left.
    /// </summary>
    public void PruneOtherPackagings()
    {
        var home = Path.GetDirectoryName(Packaged)!;
        var all = Path.GetDirectoryName(home)!;
        try
        {
            var packagings = new Engine.WriteRoot(all, "the packaged copies' folder");
            var own = packagings.ConfirmOwn(home);
            own.CreateFolder();
            own.SetLastWriteTimeUtc(DateTime.UtcNow);
            var others = new DirectoryInfo(all).GetDirectories()
                .Where(d => !string.Equals(d.FullName, Path.GetFullPath(home), StringComparison.Ordinal))
                .OrderByDescending(d => d.LastWriteTimeUtc)
                .Skip(KeptPackagings);
            foreach (var old in others) Remove(old, packagings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Player] The packaged copies in " + all + " could not be looked through: " + e.Message + Environment.NewLine + e.StackTrace);
        }
    }

    /// <summary>
    /// Holds this content's packaged copy as in use until disposed: every Player that reads the copy holds it shared,
    /// so another Player's pruning leaves it, however many content folders start meanwhile.
    /// </summary>
    public FileStream UsePackagedCopy()
    {
        var home = Path.GetDirectoryName(Packaged)!;
        var marker = Engine.WriteRoot.Beside(home).ConfirmOwn(Path.Combine(home, InUseName));
        marker.CreateIfNone();
        return Engine.PlainFile.OpenRead(marker.Path, FileShare.ReadWrite);
    }

    private static void Remove(DirectoryInfo home, Engine.WriteRoot packagings)
    {
        try
        {
            using (var inUse = Engine.ExclusiveFile.TryOpen(Path.Combine(home.FullName, InUseName)))
            using (var packing = inUse == null ? null : Engine.ExclusiveFile.TryOpen(Path.Combine(home.FullName, Path.GetFileName(PackagedName) + ".lock")))
            {
                if (packing == null) return;
                foreach (var folder in home.GetDirectories()) packagings.ConfirmOwn(folder.FullName).DeleteFolder();
            }
            packagings.ConfirmOwn(home.FullName).DeleteFolder();
            Debug.Log("[Player] Removed the packaged copy " + home.FullName + ", unused since " + home.LastWriteTimeUtc.ToString("u", System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Player] The packaged copy " + home.FullName + " could not be removed: " + e.Message + Environment.NewLine + e.StackTrace);
        }
    }

    private const string PackagedName = "packaged";

    private const string InUseName = "in-use.lock";

    /// <summary>The content folder's name, readable, and a digest of its full path, so that two copies differ.</summary>
    private static string ContentKey(string contentFolder)
    {
        var full = Path.GetFullPath(contentFolder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..8];
        var name = Path.GetFileName(full);
        return (name.Length == 0 ? "content" : name) + "-" + digest;
    }
}
