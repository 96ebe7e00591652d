using System.Text.Json.Nodes;
using Game.Tests.launcher;

namespace Player.Tests;

/// <summary>
/// A copy of the sample content patched from a patch server on 127.0.0.1 of the test's own, with a storage of its
/// own, run in the package's own language so that no language pack is fetched.
/// </summary>
public sealed class PatchedSample : IDisposable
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

    /// <summary>The data version of the storage's version record.</summary>
    public int RecordedVersion() => JsonNode.Parse(File.ReadAllText(Path.Combine(Storage, "version.json")))!["resversion"]!.GetValue<int>();

    public void Dispose()
    {
        Server.Dispose();
        Scratch.Delete(recursive: true);
    }
}
