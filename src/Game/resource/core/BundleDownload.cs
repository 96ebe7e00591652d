using Engine;
using Engine.Assets;
using Engine.Web;

namespace GameCommon.Res;

/// <summary>
/// A download of one patched bundle into its file. It finishes on the main thread; <see cref="error"/> is null
/// only when the whole file arrived, passed its checks and stands at its target path.
/// </summary>
public abstract class BundleDownload : AsyncOperation
{
    private volatile string? _error;

    /// <summary>Bytes received so far; may be read while the download runs.</summary>
    public abstract long downloadedBytes { get; }

    public string? error
    {
        get => _error;
        protected set => _error = value;
    }

    public abstract void Abort();

    protected void Complete(string? failure)
    {
        error = failure;
        Finish();
    }
}

/// <summary>
/// A download through the engine's web request into a temporary file beside the target; once complete it must
/// open as a bundle, and only then is it moved over the target. A body whose length is not announced ends at
/// <see cref="DownloadHandlerFile.StandardMaxUnannouncedBytes"/>, told, rather than at the storage's end.
/// </summary>
public sealed class WebBundleDownload : BundleDownload
{
    private readonly WebRequest _request;
    private readonly string _target;
    private readonly string _temp;

    public WebBundleDownload(string url, string targetPath)
    {
        _target = targetPath;
        _temp = targetPath + ".patch";
        var delivery = new MainThreadDispatcher();
        _request = new WebRequest(url, WebRequest.MethodGet, new DownloadHandlerFile(_temp, long.MaxValue, DownloadHandlerFile.StandardMaxUnannouncedBytes))
        {
            Dispatcher = delivery,
        };
        _request.Send();
        AssetWork.WhenDone(_request, delivery, () =>
        {
            var failure = Verify();
            _request.Dispose();
            Complete(failure);
        });
    }

    public override long downloadedBytes => _request.DownloadedBytes;

    public override void Abort() => _request.Abort();

    private string? Verify()
    {
        try
        {
            if (_request.Result != WebRequestResult.Success) return _request.Error ?? _request.Result.ToString();
            using (var check = Engine.PlainFile.OpenRead(_temp)) BundleFormat.ReadIndex(check, check.Length);
            Own(_temp).ReplaceInto(Own(_target));
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally
        {
            TryDelete(_temp);
        }
    }

    private static Engine.WritePlace Own(string path) => Engine.WriteRoot.Beside(path).ConfirmOwn(path);

    private static void TryDelete(string path)
    {
        try
        {
            Own(path).DeleteFile();
        }
        catch (IOException)
        {
            // A leftover partial file is overwritten by the next attempt.
        }
    }
}
