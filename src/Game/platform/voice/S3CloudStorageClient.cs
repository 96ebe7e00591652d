using System.Net;
using System.Text.Json.Nodes;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using System.Xml;
using Engine.Platform.Storage;
using Game.Platform;

namespace Game;

/// <summary>
/// The cloud-storage client over an S3-compatible service (path-style addressing). Remote paths are object
/// keys (a leading slash dropped); folders are key prefixes. Every outcome, failures included, comes back as
/// the service's reply text; nothing throws, and a failure's cause is logged. Local paths are read and written
/// inside the writable storage only, and a remote path with a "." or ".." step is refused: the request's address
/// would lose them on the way and name another object. Each call ends within its time-out,
/// retries included, and reads no more of an answer than the call needs (<see cref="BoundedAnswers"/>). The secret
/// key stays inside the S3 client and is never logged.
/// </summary>
public sealed class S3CloudStorageClient : ICloudStorageClient, IDisposable
{
    /// <summary>A call's time-out when the caller gives none.</summary>
    public const int DefaultTimeOutSeconds = 30;

    /// <summary>The most a downloaded file may hold.</summary>
    public const long MaxDownloadBytes = 64L * 1024 * 1024;

    // what the answers to everything but a download hold: a short document, a listing of two keys
    private const long MaxAnswerBytes = BoundedAnswers.MaxErrorBytes;

    private readonly AmazonS3Client _client;
    private readonly string _publicBase;
    private readonly TimeSpan _timeOut;

    public S3CloudStorageClient(string secretId, string secretKey, int timeOutSeconds, CloudStorageSettings settings)
    {
        var config = new AmazonS3Config
        {
            ServiceURL = settings.ServiceUrl,
            AuthenticationRegion = settings.Region,
            ForcePathStyle = true,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            MaxErrorRetry = 1,
            HttpClientFactory = new BoundedAnswers.Factory(),
        };
        _timeOut = TimeSpan.FromSeconds(timeOutSeconds > 0 ? timeOutSeconds : DefaultTimeOutSeconds);
        _client = new AmazonS3Client(new BasicAWSCredentials(secretId, secretKey), config);
        _publicBase = (settings.PublicBaseUrl.Length > 0 ? settings.PublicBaseUrl : settings.ServiceUrl).TrimEnd('/');
    }

    public string Upload(string bucketName, string remotePath, string localPath, IReadOnlyDictionary<string, string> parameters)
    {
        if (Refusal("upload", bucketName, remotePath, localPath) is { } refused) return refused;
        if (!File.Exists(localPath)) return Reply(CosReplyCode.LocalFileNotExist, "local file does not exist");
        string key = Key(remotePath);
        return Run("upload", bucketName, key, MaxAnswerBytes, token =>
        {
            if (parameters.TryGetValue("insertOnly", out var insertOnly) && insertOnly == "1" && Exists(bucketName, key, token))
                return Reply(CosReplyCode.FileAlreadyExists, "file already exists");
            var request = new PutObjectRequest
            {
                BucketName = bucketName,
                Key = key,
                FilePath = localPath,
                UseChunkEncoding = false,
            };
            if (parameters.TryGetValue("biz_attr", out var attr) && attr.Length > 0) request.Metadata.Add("biz-attr", attr);
            _client.PutObjectAsync(request, token).GetAwaiter().GetResult();
            string url = _publicBase + "/" + Uri.EscapeDataString(bucketName) + "/" + string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
            return Reply(CosReplyCode.Ok, "SUCCESS", new JsonObject
            {
                ["access_url"] = url,
                ["source_url"] = url,
                ["resource_path"] = "/" + bucketName + "/" + key,
            });
        });
    }

    public string Download(string bucketName, string remotePath, string localPath) =>
        Refusal("download", bucketName, remotePath, localPath, writes: true) ?? Run("download", bucketName, Key(remotePath), MaxDownloadBytes, token =>
    {
        var target = WritableStorage.Check(localPath);
        using var response = _client.GetObjectAsync(bucketName, Key(remotePath), token).GetAwaiter().GetResult();
        target.Replace(file => response.ResponseStream.CopyToAsync(file, token).GetAwaiter().GetResult());
        return Reply(CosReplyCode.Ok, "SUCCESS");
    });

    /// <summary>Removes an empty folder (its marker object); a folder that still holds files is refused.</summary>
    public string DeleteFolder(string bucketName, string remotePath) =>
        Refusal("folder deletion", bucketName, remotePath, null) ?? Run("folder deletion", bucketName, Key(remotePath), MaxAnswerBytes, token =>
    {
        string prefix = Key(remotePath).TrimEnd('/') + "/";
        var listed = _client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucketName, Prefix = prefix, MaxKeys = 2 }, token)
            .GetAwaiter().GetResult();
        if (listed.S3Objects?.Any(o => o.Key != prefix) == true) return Reply(CosReplyCode.DirectoryNotEmpty, "directory not empty");
        _client.DeleteObjectAsync(bucketName, prefix, token).GetAwaiter().GetResult();
        return Reply(CosReplyCode.Ok, "SUCCESS");
    });

    public string DeleteFile(string bucketName, string remotePath) =>
        Refusal("file deletion", bucketName, remotePath, null) ?? Run("file deletion", bucketName, Key(remotePath), MaxAnswerBytes, token =>
    {
        string key = Key(remotePath);
        if (!Exists(bucketName, key, token)) return Reply(CosReplyCode.FileNotExist, "file does not exist");
        _client.DeleteObjectAsync(bucketName, key, token).GetAwaiter().GetResult();
        return Reply(CosReplyCode.Ok, "SUCCESS");
    });

    public void Dispose() => _client.Dispose();

    private bool Exists(string bucketName, string key, CancellationToken token)
    {
        try
        {
            _client.GetObjectMetadataAsync(bucketName, key, token).GetAwaiter().GetResult();
            return true;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound && e.ErrorCode != "NoSuchBucket")
        {
            return false;
        }
    }

    private static string Key(string remotePath) => remotePath.TrimStart('/');

    /// <summary>The refusal of a call whose paths leave where they belong, logged; null when they stay.</summary>
    private static string? Refusal(string what, string bucketName, string remotePath, string? localPath, bool writes = false)
    {
        string? cause = null;
        if (remotePath.Split('/', '\\').Any(step => step is "." or ".."))
            cause = "the remote path has a \".\" or \"..\" step";
        else if (localPath != null && !WritableStorage.Contains(localPath))
            cause = "the local path " + ServerText.ForLog(localPath, 200) + " is outside the writable storage";
        else if (localPath != null && writes && !WritableStorage.MayWrite(localPath))
            cause = "the local path " + ServerText.ForLog(localPath, 200) + " is one of the client's own files";
        if (cause == null) return null;
        Failed(what, bucketName, ServerText.ForLog(Key(remotePath), 200), cause);
        return Reply(CosReplyCode.PathRefused, cause);
    }

    /// <summary>Runs one call within the time-out, its answers bounded by <paramref name="answerLimit"/>; a failure is logged.</summary>
    private string Run(string what, string bucketName, string key, long answerLimit, Func<CancellationToken, string> call)
    {
        using var deadline = new CancellationTokenSource(_timeOut);
        var answers = new BoundedAnswers.AnswerMark();
        BoundedAnswers.Limit = answerLimit;
        BoundedAnswers.Deadline = deadline.Token;
        BoundedAnswers.Answers = answers;
        try
        {
            return call(deadline.Token);
        }
        catch (AmazonS3Exception e) when (e.InnerException is not (IOException or OperationCanceledException))
        {
            int code = e.ErrorCode switch
            {
                "NoSuchBucket" => CosReplyCode.BucketNotExist,
                "NoSuchKey" => CosReplyCode.FileNotExist,
                _ => CosReplyCode.ServiceError,
            };
            string cause = e.ErrorCode ?? e.StatusCode.ToString();
            Failed(what, bucketName, key, $"the service answered {(int)e.StatusCode} {cause}");
            return Reply(code, cause);
        }
        catch (Exception e) when (BadAnswer(e))
        {
            string cause = "the service's answer cannot be read: " + Innermost(e);
            Failed(what, bucketName, key, cause);
            return Reply(CosReplyCode.ServiceError, cause);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException && answers.Answered)
        {
            // the SDK parses the head of an answer as it reads it (the ETag as the body's digest, dates, counts) and
            // a value that does not parse fails inside it with the parser's own exception
            string cause = "the service's answer cannot be read: a value of its head does not parse (" + Innermost(e) + ")" +
                (answers.ETag is { } etag ? "; its ETag was " + ServerText.ForLog(etag, 100) : string.Empty);
            Failed(what, bucketName, key, cause);
            return Reply(CosReplyCode.ServiceError, cause);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or IOException or HttpRequestException
                                      or OperationCanceledException or UnauthorizedAccessException)
        {
            string cause = deadline.IsCancellationRequested
                ? $"no complete answer within {_timeOut.TotalSeconds:0.###} s"
                : e.GetType().Name + ": " + Innermost(e);
            Failed(what, bucketName, key, cause);
            return Reply(CosReplyCode.NetworkError, cause);
        }
        finally
        {
            BoundedAnswers.Limit = 0;
            BoundedAnswers.Deadline = CancellationToken.None;
            BoundedAnswers.Answers = null;
        }
    }

    // an answer that is not the document the call expects: the SDK's reader fails on it, whatever it wraps it in
    private static bool BadAnswer(Exception e)
    {
        for (Exception? cause = e; cause != null; cause = cause.InnerException)
            if (cause is XmlException or AmazonUnmarshallingException) return true;
        return false;
    }

    private static void Failed(string what, string bucketName, string key, string cause) =>
        Engine.Debug.LogWarning($"[CloudStorage] The {what} of {bucketName}/{key} failed: {cause}");

    // the SDK wraps the transport's failure; its own words are the cause
    private static string Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e.Message.ReplaceLineEndings(" ");
    }

    private static string Reply(int code, string message, JsonObject? data = null)
    {
        var reply = new JsonObject { ["code"] = code, ["message"] = message };
        if (data != null) reply["data"] = data;
        return reply.ToJsonString();
    }
}

/// <summary>Makes S3 clients with the current <see cref="CloudStorageSettings"/>.</summary>
public sealed class S3CloudStorageFactory : ICloudStorageFactory
{
    public ICloudStorageClient Create(int appId, string secretId, string secretKey, int timeOut) =>
        new S3CloudStorageClient(secretId, secretKey, timeOut, CloudStorageSettings.Instance);
}
