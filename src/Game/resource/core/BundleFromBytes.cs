/*
 * Reads the whole bundle file into one array, then builds the bundle from it, either directly or
 * through a yielded request.
 */
using System.Collections;
using Engine.Assets;

namespace GameCommon.Res;

/// <summary>A bundle made in memory from its file's bytes.</summary>
public sealed class BundleFromBytes : Bundle
{
    private byte[] ReadFile()
    {
        var path = AssetSetting.GetFilePath(index!);
        return Engine.PlainFile.ReadAllBytes(path);
    }

    public override void Run()
    {
        var bytes = ReadFile();
        assetBundle = AssetBundle.LoadFromMemory(bytes, index!);
        OnFinish();
    }

    public override IEnumerator RunAsync()
    {
        // The read blocks even on this path; only building the bundle is waited for.
        var bytes = ReadFile();
        var request = AssetBundle.LoadFromMemoryAsync(bytes, index!);
        yield return request;
        assetBundle = request.AssetBundle;
        if (assetBundle == null && request.Error != null) error = request.Error;
        OnFinish();
    }

    /// <summary>
    /// No download runs here, so no progress needs checking.
    /// </summary>
    public override void CheckDownload()
    {
    }
}
