namespace Game;

/// <summary>The storage service's result codes in its replies ("code"); 0 is success.</summary>
public static class CosReplyCode
{
    public const int Ok = 0;
    public const int NetworkError = -2;
    public const int LocalFileNotExist = -3;
    /// <summary>A local path outside the writable storage, or a remote path that steps out of its folder.</summary>
    public const int PathRefused = -4;
    public const int ServiceError = -100;
    public const int BucketNotExist = -133;
    public const int DirectoryNotEmpty = -173;
    public const int FileAlreadyExists = -177;
    public const int FileNotExist = -197;
}
