using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Game.Tests.launcher;

namespace Player.Tests;

/// <summary>
/// A copy of the sample content patched from a patch server on 127.0.0.1 of the test's own, with a storage of its
/// own, run in the package's own language so that no language pack is fetched.
/// </summary>
internal sealed class PatchedSample : IDisposable
{
    public PatchedSample(string scratchPrefix)
    {
        Scratch = Directory.CreateTempSubdirectory(scratchPrefix);
        PlayerRun.CopySampleContent(Content);
        PlayerRun.PatchFrom(Content, Server.Url);
    }

    public DirectoryInfo Scratch { get; }

    public PatchServer Server { get; } = new();

    public string Content => Path.Combine(Scratch.FullName, "game");

    public string Storage => Path.Combine(Scratch.FullName, "storage");

    public Dictionary<string, string?> Environment => new()
    {
        ["GAME_CONTENT"] = Content, ["GAME_STORAGE"] = Storage, ["LANG"] = "zh_CN.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null,
    };

    /// <summary>Publishes a version whose table names exactly these files, in this order.</summary>
    public void Publish(int version, params (string Path, byte[] Bytes)[] files)
    {
        var table = new StringBuilder();
        foreach (var (path, bytes) in files)
        {
            Server.Put(PatchRoot + path, bytes);
            table.Append($"{path},{Convert.ToHexStringLower(MD5.HashData(bytes))},{bytes.Length},0\n");
        }
        Server.Put(PatchRoot + "md5.txt", table.ToString());
        Server.Put("/version.json", "{\"android\": " + version + "}");
    }

    public void Publish(int version, params (string Path, string Text)[] files) =>
        Publish(version, files.Select(f => (f.Path, Encoding.UTF8.GetBytes(f.Text))).ToArray());

    /// <summary>A headless run until the login screen, which it must reach.</summary>
    public PlayerRun LogIn()
    {
        var run = PlayerRun.Start(Environment, PlayerRun.UntilLogin(Scratch.FullName));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("[login] login screen shown", run.All);
        return run;
    }

    public const string PatchRoot = "/p/release/android/";

    /// <summary>The data version of the storage's version record.</summary>
    public int RecordedVersion() => JsonNode.Parse(File.ReadAllText(Path.Combine(Storage, "version.json")))!["resversion"]!.GetValue<int>();

    public void Dispose()
    {
        Server.Dispose();
        Scratch.Delete(recursive: true);
    }
}
