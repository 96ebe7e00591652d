using System.Net;
using System.Text.Json.Nodes;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Engine.Platform.Storage;

namespace Game;

/// <summary>
/// The cloud-storage client over an S3-compatible service (path-style addressing). Remote paths are object
/// keys (a leading slash dropped); folders are key prefixes. Every outcome, failures included, comes back as
/// the service's reply text; nothing throws. The secret key stays inside the S3 client and is never logged.
/// </summary>
public sealed class S3CloudStorageClient : ICloudStorageClient, IDisposable
{
    private readonly AmazonS3Client _client;
    private readonly string _publicBase;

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
        };
        if (timeOutSeconds > 0) config.Timeout = TimeSpan.FromSeconds(timeOutSeconds);
        _client = new AmazonS3Client(new BasicAWSCredentials(secretId, secretKey), config);
        _publicBase = (settings.PublicBaseUrl.Length > 0 ? settings.PublicBaseUrl : settings.ServiceUrl).TrimEnd('/');
    }

    public string Upload(string bucketName, string remotePath, string localPath, IReadOnlyDictionary<string, string> parameters)
    {
        if (!File.Exists(localPath)) return Reply(CosReplyCode.LocalFileNotExist, "local file does not exist");
        string key = Key(remotePath);
        return Run(() =>
        {
            if (parameters.TryGetValue("insertOnly", out var insertOnly) && insertOnly == "1" && Exists(bucketName, key))
                return Reply(CosReplyCode.FileAlreadyExists, "file already exists");
            var request = new PutObjectRequest
            {
                BucketName = bucketName,
                Key = key,
                FilePath = localPath,
                UseChunkEncoding = false,
            };
            if (parameters.TryGetValue("biz_attr", out var attr) && attr.Length > 0) request.Metadata.Add("biz-attr", attr);
            _client.PutObjectAsync(request).GetAwaiter().GetResult();
            string url = _publicBase + "/" + Uri.EscapeDataString(bucketName) + "/" + string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
            return Reply(CosReplyCode.Ok, "SUCCESS", new JsonObject
            {
                ["access_url"] = url,
                ["source_url"] = url,
                ["resource_path"] = "/" + bucketName + "/" + key,
            });
        });
    }

    public string Download(string bucketName, string remotePath, string localPath) => Run(() =>
    {
        using var response = _client.GetObjectAsync(bucketName, Key(remotePath)).GetAwaiter().GetResult();
        string temp = localPath + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) response.ResponseStream.CopyTo(file);
            File.Move(temp, localPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return Reply(CosReplyCode.Ok, "SUCCESS");
    });

    /// <summary>Removes an empty folder (its marker object); a folder that still holds files is refused.</summary>
    public string DeleteFolder(string bucketName, string remotePath) => Run(() =>
    {
        string prefix = Key(remotePath).TrimEnd('/') + "/";
        var listed = _client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucketName, Prefix = prefix, MaxKeys = 2 })
            .GetAwaiter().GetResult();
        if (listed.S3Objects?.Any(o => o.Key != prefix) == true) return Reply(CosReplyCode.DirectoryNotEmpty, "directory not empty");
        _client.DeleteObjectAsync(bucketName, prefix).GetAwaiter().GetResult();
        return Reply(CosReplyCode.Ok, "SUCCESS");
    });

    public string DeleteFile(string bucketName, string remotePath) => Run(() =>
    {
        string key = Key(remotePath);
        if (!Exists(bucketName, key)) return Reply(CosReplyCode.FileNotExist, "file does not exist");
        _client.DeleteObjectAsync(bucketName, key).GetAwaiter().GetResult();
        return Reply(CosReplyCode.Ok, "SUCCESS");
    });

    public void Dispose() => _client.Dispose();

    private bool Exists(string bucketName, string key)
    {
        try
        {
            _client.GetObjectMetadataAsync(bucketName, key).GetAwaiter().GetResult();
            return true;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound && e.ErrorCode != "NoSuchBucket")
        {
            return false;
        }
    }

    private static string Key(string remotePath) => remotePath.TrimStart('/');

    private static string Run(Func<string> call)
    {
        try
        {
            return call();
        }
        catch (AmazonS3Exception e)
        {
            int code = e.ErrorCode switch
            {
                "NoSuchBucket" => CosReplyCode.BucketNotExist,
                "NoSuchKey" => CosReplyCode.FileNotExist,
                _ => CosReplyCode.ServiceError,
            };
            return Reply(code, e.ErrorCode ?? e.StatusCode.ToString());
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or IOException or HttpRequestException
                                      or TaskCanceledException or UnauthorizedAccessException)
        {
            return Reply(CosReplyCode.NetworkError, e.GetType().Name + ": " + e.Message);
        }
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
