namespace Engine.Assets;

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is null and <see cref="error"/> set when it failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private AssetBundleCreateRequest()
    {
    }

    public AssetBundle? assetBundle { get; private set; }

    public string? error { get; private set; }

    internal static AssetBundleCreateRequest Run(Func<AssetBundle> open)
    {
        var request = new AssetBundleCreateRequest();
        AssetWork.Start(open, request.Complete);
        return request;
    }

    internal static AssetBundleCreateRequest Fetch(string url)
    {
        var request = new AssetBundleCreateRequest();
        AssetWork.Attach();
        BundleWeb.Fetch(url, CancellationToken.None).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) AssetWork.Start(() => AssetBundle.LoadFromMemory(t.Result, BundleWeb.NameOf(url)), request.Complete);
            else AssetWork.Post(() => request.Complete(null, t.Exception?.GetBaseException() ?? new OperationCanceledException()));
        }, TaskScheduler.Default);
        return request;
    }

    private void Complete(AssetBundle? bundle, Exception? failure)
    {
        assetBundle = bundle;
        error = failure?.Message;
        Finish();
    }
}

/// <summary>An asynchronous load of one or all assets of a bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private AssetBundleRequest()
    {
    }

    /// <summary>The first loaded asset, or null.</summary>
    public object? asset => allAssets.Length > 0 ? allAssets[0] : null;

    public object[] allAssets { get; private set; } = Array.Empty<object>();

    public string? error { get; private set; }

    /// <summary>Reads on a worker thread, then makes the objects on the main thread.</summary>
    internal static AssetBundleRequest Run(Func<byte[]?[]> read, Func<byte[]?[], object[]> make)
    {
        var request = new AssetBundleRequest();
        AssetWork.Start(read, (payloads, failure) =>
        {
            try
            {
                if (failure != null) throw failure;
                request.allAssets = make(payloads!);
            }
            catch (Exception e)
            {
                request.error = e.Message;
            }
            request.Finish();
        });
        return request;
    }
}
