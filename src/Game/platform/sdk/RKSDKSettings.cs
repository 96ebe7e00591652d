namespace Game.Platform;

/// <summary>
/// Deployment values of the SDK bridge: the crash-reporting service's app ids, endpoints and app key, and the
/// suffix that signs role exchange codes. They come from the environment (GAME_RKSDK_*) or from whoever
/// configures the build at start-up, never from the code, and are never written to the log.
/// </summary>
public sealed class RKSDKSettings
{
    public const int ExchangeCodeSuffixLength = 20;

    private string _exchangeCodeSuffix = FromEnvironment("GAME_RKSDK_EXCHANGE_SUFFIX");

    public static RKSDKSettings Instance { get; set; } = new();

    static RKSDKSettings() => GameSingletons.Register(static () => Instance = new RKSDKSettings());

    public string CrashAppIdAndroid { get; set; } = FromEnvironment("GAME_RKSDK_CRASH_APPID_ANDROID");

    public string CrashAppIdIos { get; set; } = FromEnvironment("GAME_RKSDK_CRASH_APPID_IOS");

    public string CrashEndpointAndroid { get; set; } = FromEnvironment("GAME_RKSDK_CRASH_ENDPOINT_ANDROID");

    public string CrashEndpointIos { get; set; } = FromEnvironment("GAME_RKSDK_CRASH_ENDPOINT_IOS");

    public string CrashAppKeyWindows { get; set; } = FromEnvironment("GAME_RKSDK_CRASH_APPKEY_WINDOWS");

    /// <summary>20 ASCII characters shared with whoever verifies exchange codes; empty until configured.</summary>
    public string ExchangeCodeSuffix
    {
        get => _exchangeCodeSuffix;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 0 && !IsValidSuffix(value))
                throw new ArgumentException($"[RKSDK] the exchange-code suffix must be {ExchangeCodeSuffixLength} ASCII characters", nameof(value));
            _exchangeCodeSuffix = value;
        }
    }

    internal static bool IsValidSuffix(string value) => value.Length == ExchangeCodeSuffixLength && value.All(char.IsAscii);

    private static string FromEnvironment(string name) => Environment.GetEnvironmentVariable(name) ?? string.Empty;
}
