using Engine.Web;

namespace Engine.Assets;

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is null and <see cref="Error"/> set when it failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private AssetBundleCreateRequest()
    {
    }

    public AssetBundle? AssetBundle { get; private set; }

    public string? Error { get; private set; }

    internal static AssetBundleCreateRequest Run(Func<AssetBundle> open)
    {
        var request = new AssetBundleCreateRequest();
        AssetWork.Start(open, request.Complete);
        return request;
    }

    /// <summary>The most a bundle fetched into memory may hold: far above the largest a game ships.</summary>
    internal const long MaxFetchedBundleBytes = 1L << 30;

    /// <summary>
    /// Fetches the bytes with the engine's web request (http, https or file), then opens them on a worker. The fetch
    /// fails once it stalls or falls below the answers' floor rate, and its bytes are charged to the memory ledger as
    /// they arrive; past the answers' room it goes on while no other large answer holds memory.
    /// </summary>
    internal static AssetBundleCreateRequest Fetch(string url) => Fetch(url, MemoryLedger.Shared);

    internal static AssetBundleCreateRequest Fetch(string url, MemoryLedger ledger)
    {
        var request = new AssetBundleCreateRequest();
        var delivery = new MainThreadDispatcher();
        var body = new DownloadHandlerBuffer(MaxFetchedBundleBytes, ledger) { MayPassBudgetAlone = true };
        var web = new WebRequest(url, WebRequest.MethodGet, body)
        {
            Dispatcher = delivery,
            StallSeconds = WebRequest.StandardStallSeconds,
        };
        web.Send();
        AssetWork.WhenDone(web, delivery, () =>
        {
            var data = web.Data;
            var failure = web.Result == WebRequestResult.Success && data != null ? null : web.Error ?? web.Result.ToString();
            web.Dispose();
            if (failure != null) request.Complete(null, new IOException(failure));
            else AssetWork.Start(() => Assets.AssetBundle.LoadFromMemory(data!, NameOf(url)), request.Complete);
        });
        return request;
    }

    private static string NameOf(string url) => Path.GetFileName(new Uri(url, UriKind.Absolute).LocalPath);

    private void Complete(AssetBundle? bundle, Exception? failure)
    {
        AssetBundle = bundle;
        Error = failure?.Message;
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
    public object? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    public object[] AllAssets { get; private set; } = Array.Empty<object>();

    public string? Error { get; private set; }

    /// <summary>Reads on a worker thread, then makes the objects on the main thread.</summary>
    internal static AssetBundleRequest Run(Func<byte[]?[]> read, Func<byte[]?[], object[]> make)
    {
        var request = new AssetBundleRequest();
        AssetWork.Start(read, (payloads, failure) =>
        {
            try
            {
                if (failure != null) throw failure;
                request.AllAssets = make(payloads!);
            }
            catch (Exception e)
            {
                request.Error = e.Message;
            }
            request.Finish();
        });
        return request;
    }
}
