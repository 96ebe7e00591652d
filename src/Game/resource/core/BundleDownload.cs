using Engine;
using Engine.Assets;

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
/// An HTTP download written to a temporary file beside the target as it arrives; once complete it must match
/// the announced length and open as a bundle, and only then is it moved over the target.
/// </summary>
public sealed class HttpBundleDownload : BundleDownload
{
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly CancellationTokenSource _cancel = new();
    private long _received;

    public HttpBundleDownload(string url, string targetPath)
    {
        AssetWork.Attach();
        Task.Run(() => Run(url, targetPath)).ContinueWith(t => AssetWork.Post(() => Complete(t.Result)), TaskScheduler.Default);
    }

    public override long downloadedBytes => Interlocked.Read(ref _received);

    public override void Abort() => _cancel.Cancel();

    private async Task<string?> Run(string url, string targetPath)
    {
        var temp = targetPath + ".download";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(targetPath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
            long? expected = response.Content.Headers.ContentLength;
            await using (var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var buffer = new byte[64 * 1024];
                int n;
                while ((n = await body.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n), _cancel.Token).ConfigureAwait(false);
                    Interlocked.Add(ref _received, n);
                }
            }
            long got = new FileInfo(temp).Length;
            if (expected.HasValue && got != expected.Value) return $"Download incomplete: {got} of {expected.Value} bytes";
            using (var check = File.OpenRead(temp)) BundleFormat.ReadIndex(check, check.Length);
            File.Move(temp, targetPath, true);
            return null;
        }
        catch (OperationCanceledException)
        {
            return "Request aborted";
        }
        catch (Exception e)
        {
            return e.Message;
        }
        finally
        {
            if (File.Exists(temp)) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // A leftover partial file is overwritten by the next attempt.
        }
    }
}
