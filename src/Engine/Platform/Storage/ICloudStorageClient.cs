namespace Engine.Platform.Storage;

/// <summary>
/// A cloud object-storage client. Every operation blocks until the service answers and returns the
/// service's reply as a JSON object text: "code" (0 for success), "message" and, on success, "data"
/// (for an upload its "source_url", the file's URL).
/// </summary>
public interface ICloudStorageClient
{
    string Upload(string bucketName, string remotePath, string localPath, IReadOnlyDictionary<string, string> parameters);

    /// <summary>Writes the remote file to <paramref name="localPath"/>.</summary>
    string Download(string bucketName, string remotePath, string localPath);

    string DeleteFolder(string bucketName, string remotePath);

    string DeleteFile(string bucketName, string remotePath);
}

/// <summary>Makes clients from the account values the callers hold.</summary>
public interface ICloudStorageFactory
{
    ICloudStorageClient Create(int appId, string secretId, string secretKey, int timeOut);
}
