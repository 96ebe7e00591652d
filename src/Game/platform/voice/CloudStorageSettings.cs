namespace Game;

/// <summary>Where the S3-compatible object storage lives; from the environment (GAME_COS_*) or set at start-up.</summary>
public sealed class CloudStorageSettings
{
    public static CloudStorageSettings Instance { get; set; } = new();

    static CloudStorageSettings() => GameSingletons.Register(static () => Instance = new CloudStorageSettings());

    public string ServiceUrl { get; set; } = Environment.GetEnvironmentVariable("GAME_COS_ENDPOINT") ?? "http://127.0.0.1:4568";

    public string Region { get; set; } = Environment.GetEnvironmentVariable("GAME_COS_REGION") ?? "us-east-1";

    /// <summary>The base of the files' public URLs; the service URL when unset.</summary>
    public string PublicBaseUrl { get; set; } = Environment.GetEnvironmentVariable("GAME_COS_PUBLIC_URL") ?? string.Empty;
}
