namespace GameModule.Update;

/// <summary>The result of every web routine and download task.</summary>
public enum ErrorCode
{
    SUCCESS = 0,
    ERROR = 1,
    TIME_OUT = 2,
}

public delegate void DownloadProgress(string filename, int size);

/// <param name="cause">Why the file failed, as the patcher tells it; null on success.</param>
public delegate void DownloadDone(ErrorCode code, string? language, string filename, string? cause);

public delegate void UpdateAction();
