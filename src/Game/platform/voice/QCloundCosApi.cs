using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform.Storage;
using Game.Platform;

namespace Game;

/// <summary>
/// Uploads local files into a cloud bucket and gives back their URLs; deletes remote files and folders.
/// Single calls block the caller; the callback upload and the batch upload run on pool tasks, the batch
/// deletion on a thread of its own, and their callbacks come back on the main thread.
/// </summary>
public static class QCloundCosApi
{
    private static readonly IReadOnlyDictionary<string, string> UploadParameters =
        new Dictionary<string, string> { ["biz_attr"] = string.Empty, ["insertOnly"] = "0" };

    public static ICloudStorageClient? CosApi { get; set; }

    /// <summary>Makes the clients; the S3-compatible one unless a build or a test puts another here.</summary>
    public static ICloudStorageFactory ClientFactory { get; set; } = new S3CloudStorageFactory();

    /// <summary>Where background completions are handed to the main thread: the dispatcher of the caller's loop.</summary>
    private static MainThreadDispatcher Dispatcher => MainThreadDispatcher.Default;

    public static void Init(int appId, string secretId, string secretKey, int timeOut)
    {
        (CosApi as IDisposable)?.Dispose();
        CosApi = ClientFactory.Create(appId, secretId, secretKey, timeOut);
    }

    public static bool AssertCosApi()
    {
        if (CosApi != null) return true;
        Debug.LogError("QCloundCos No Init");
        return false;
    }

    public static string UpLoadFile(string bucketName, string remotePath, string localPath) =>
        AssertCosApi() ? CosApi!.Upload(bucketName, remotePath, localPath, UploadParameters) : string.Empty;

    public static string UpLoadFileGetUrl(string bucketName, string remotePath, string localPath) =>
        UpLoadFileGetUrl(bucketName, remotePath, localPath, true);

    /// <summary>The uploaded file's URL, or the empty text; a failure on the main thread is also posted to the scripts.</summary>
    public static string UpLoadFileGetUrl(string bucketName, string remotePath, string localPath, bool bInMainThread)
    {
        string reply = UpLoadFile(bucketName, remotePath, localPath);
        if (reply.Length == 0) return string.Empty;
        var result = GetResultData(reply);
        if (result.code == CosReplyCode.Ok) return result.GetPropVal("source_url");
        if (bInMainThread) ClientMessages.Post("qcloudupfilefailed:" + result.code);
        return string.Empty;
    }

    public static ResultData GetResultData(string result)
    {
        JsonObject? reply;
        try
        {
            reply = JsonNode.Parse(result) as JsonObject;
        }
        catch (JsonException)
        {
            reply = null;
        }
        if (reply == null) return GetDefaultResultData();
        int code = reply["code"] is JsonValue c && c.TryGetValue(out int parsed) ? parsed : -1;
        string msg = reply["message"] is JsonValue m && m.TryGetValue(out string? text) ? text : string.Empty;
        JsonNode? data = code == CosReplyCode.Ok && reply.TryGetPropertyValue("data", out var d) ? d : null;
        return new ResultData(code, msg, data);
    }

    public static ResultData GetDefaultResultData() => new(-1, string.Empty, null);

    /// <summary>Uploads in the background; note the order: local path before remote path.</summary>
    public static void UpLoad(string bucketName, string localPath, string remotePath, Action<string>? callBack) =>
        StartRequestQClound(bucketName, localPath, remotePath, callBack);

    /// <summary>Uploads the paths of two JSON arrays pairwise; calls back with the JSON array of the URLs that succeeded.</summary>
    public static void UpLoadFiles(string bucketName, string remotePathsJsonStr, string localPathsJsonStr, Action<string>? callBack)
    {
        var remotes = ReadPaths(remotePathsJsonStr);
        var locals = ReadPaths(localPathsJsonStr);
        if (remotes.Count != locals.Count)
        {
            Debug.LogError("UpLoadFiles remotePath count not equal localPath count");
            callBack?.Invoke(string.Empty);
            return;
        }
        StartUpLoadFiles(bucketName, remotes, locals, callBack);
    }

    public static int DelFolder(string bucketName, string remotePath) =>
        AssertCosApi() ? GetResultData(CosApi!.DeleteFolder(bucketName, remotePath)).code : -1;

    /// <summary>Deletes the remote paths of a JSON array on a thread of its own; calls back with the last failure's code, or 0.</summary>
    public static void DelFiles(string bucketName, string remoteJsonStr, Action<int>? callBack)
    {
        if (!AssertCosApi()) return;
        var paths = ReadPaths(remoteJsonStr);
        PlatformRoutines.Start(StartDelFiles(CosApi!, bucketName, paths, callBack));
    }

    private static void StartRequestQClound(string bucketName, string localPath, string remotePath, Action<string>? callBack)
    {
        var dispatcher = Dispatcher;
        _ = Task.Run(() =>
        {
            string url = Guarded("UpLoad", () => UpLoadFileGetUrl(bucketName, remotePath, localPath, false), string.Empty);
            dispatcher.Post(() =>
            {
                Debug.Log("URL:" + url);
                callBack?.Invoke(url);
            });
        });
    }

    private static void StartUpLoadFiles(string bucketName, List<string> remotes, List<string> locals, Action<string>? callBack)
    {
        var dispatcher = Dispatcher;
        _ = Task.Run(() =>
        {
            var urls = new JsonArray();
            for (int i = 0; i < remotes.Count; i++)
            {
                int index = i;
                string url = Guarded("UpLoadFiles", () => UpLoadFileGetUrl(bucketName, remotes[index], locals[index], false), string.Empty);
                if (url.Length > 0) urls.Add(url);
            }
            string json = urls.ToJsonString();
            dispatcher.Post(() => callBack?.Invoke(json));
        });
    }

    private static IEnumerator StartDelFiles(ICloudStorageClient client, string bucketName, List<string> paths, Action<int>? callBack)
    {
        var state = new DeleteState();
        var worker = new Thread(() =>
        {
            int last = CosReplyCode.Ok;
            foreach (var path in paths)
            {
                int code = Guarded("DelFiles", () => GetResultData(client.DeleteFile(bucketName, path)).code, CosReplyCode.NetworkError);
                if (code != CosReplyCode.Ok) last = code;
            }
            state.Code = last;
            Volatile.Write(ref state.Finished, true);
        })
        { IsBackground = true, Name = "QCloundCos delete" };
        worker.Start();
        while (!Volatile.Read(ref state.Finished)) yield return null;
        callBack?.Invoke(state.Code);
    }

    /// <summary>A background failure is logged and counts as a failed file, never as a success.</summary>
    private static T Guarded<T>(string operation, Func<T> call, T failed)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            Debug.LogError("[QCloundCos] " + operation + " failed: " + e);
            return failed;
        }
    }

    private static List<string> ReadPaths(string json)
    {
        if (JsonNode.Parse(json) is not JsonArray array) throw new FormatException("[QCloundCos] not a JSON array of paths");
        return array.Select(SdkText).ToList();
    }

    private static string SdkText(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : node?.ToJsonString() ?? string.Empty;

    private sealed class DeleteState
    {
        public int Code;
        public bool Finished;
    }

    /// <summary>One reply of the service: its code, message and (on success) data.</summary>
    public readonly struct ResultData(int code, string msg, JsonNode? data)
    {
        public readonly int code = code;
        public readonly string msg = msg;
        public readonly JsonNode? data = data;

        public string this[string prop_name] => GetPropVal(prop_name);

        public string GetPropVal(string prop_name) =>
            data is JsonObject obj && obj.TryGetPropertyValue(prop_name, out var value) ? SdkText(value) : string.Empty;
    }
}
