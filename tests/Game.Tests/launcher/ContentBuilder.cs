using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Game.Tests.launcher;

/// <summary>A data tree with its md5 table and version record, packed as "data.zip" or published on a patch base.</summary>
public sealed class ContentBuilder
{
    private readonly Dictionary<string, (byte[] Bytes, int Include)> _files = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, (byte[] Bytes, int Include)> Files => _files;

    public ContentBuilder Add(string path, string text, int include = 0) => Add(path, Encoding.UTF8.GetBytes(text), include);

    public ContentBuilder Add(string path, byte[] bytes, int include = 0)
    {
        _files[path] = (bytes, include);
        return this;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The md5 table; the flag column is "update" for a local table and "include" for a remote one.</summary>
    public string Table(Func<string, int>? flag = null) =>
        string.Concat(_files.Select(f => $"{f.Key},{Md5(f.Value.Bytes)},{f.Value.Bytes.Length},{flag?.Invoke(f.Key) ?? f.Value.Include}\n"));

    public static string Version(string appVersion, int resVersion, int patch) =>
        $"{{\n  \"appversion\": \"{appVersion}\",\n  \"resversion\": {resVersion},\n  \"patch\": {patch}\n}}";

    /// <summary>The packaged archive: a folder entry, the files, the local table (update 0) and the version record.</summary>
    public byte[] DataZip(string versionJson, params string[] extraEntries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var folder in _files.Keys.Select(k => k.Contains('/') ? k[..(k.LastIndexOf('/') + 1)] : null).OfType<string>().Distinct())
                zip.CreateEntry(folder);
            foreach (var (path, file) in _files) Entry(zip, path, file.Bytes);
            Entry(zip, "md5.txt", Encoding.UTF8.GetBytes(Table(_ => 0)));
            foreach (var extra in extraEntries) Entry(zip, extra, Encoding.UTF8.GetBytes("x"));
            Entry(zip, "version.json", Encoding.UTF8.GetBytes(versionJson));
        }
        return memory.ToArray();
    }

    /// <summary>Serves the files and their table ("md5.txt" or <paramref name="tableName"/>) under one patch base.</summary>
    public void Publish(PatchServer server, string basePath, string tableName = "md5.txt", string? languageFolder = null)
    {
        var root = basePath + "/p/release/android/";
        foreach (var (path, file) in _files) server.Put(root + (languageFolder == null ? "" : languageFolder + "/") + path, file.Bytes);
        server.Put(root + tableName, Table());
    }

    public static void Entry(ZipArchive zip, string name, byte[] bytes)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(bytes);
    }
}
