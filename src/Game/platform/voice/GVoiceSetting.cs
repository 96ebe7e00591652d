namespace Game;

/// <summary>What the voice chat needs from the scripts before its first use.</summary>
public class GVoiceSetting
{
    public static GVoiceSetting Instance { get; private set; } = new();

    static GVoiceSetting() => GameSingletons.Register(static () => Instance = new GVoiceSetting());

    public string? appID;
    public string? appkey;
    public string? roleId;
    public string? bucketName;

    /// <summary>Prefix of voice files in the bucket, joined to file names without a separator.</summary>
    public string? romoteRootPath;

    /// <summary>The voice server address; empty or unset gives the engine none.</summary>
    public string? udp;

    public void Set(string appId, string appKey, string roleId, string bucketName, string romoteRootPath)
    {
        appID = appId;
        appkey = appKey;
        this.roleId = roleId;
        this.bucketName = bucketName;
        this.romoteRootPath = romoteRootPath;
    }

    public void SetUdp(string udp) => this.udp = udp;
}
