namespace SampleServer;

/// <summary>
/// The sample realm's messages, their type numbers as the sample game's scripts know them, and its one account.
/// Strings travel as the network library writes them (a size, then UTF-16), byte blocks with their size.
/// </summary>
public static class SampleMessages
{
    /// <summary>Client: the account name (string). Sent in the clear, first.</summary>
    public const int Hello = 0x5301;

    /// <summary>Server: its nonce (16 bytes). In the clear.</summary>
    public const int Challenge = 0x5302;

    /// <summary>Client: its nonce (16 bytes), already encrypted with the key made from the server's nonce.</summary>
    public const int KeyExchange = 0x5303;

    /// <summary>Server: the account's roles, a count (int) then each role's name (string), class (string) and level (int).</summary>
    public const int Roles = 0x5304;

    /// <summary>Client: a chat line (string).</summary>
    public const int Say = 0x5305;

    /// <summary>Server: a chat line: who said it (string) and the text (string).</summary>
    public const int Chat = 0x5306;

    /// <summary>Server: the login was refused, and why (string); the server closes the connection after it.</summary>
    public const int Refused = 0x5307;

    /// <summary>The sample account's name and token: a demonstration login, known to the sample game's scripts.</summary>
    public const string Account = "traveller";
    public const string Token = "sample-realm";

    /// <summary>The port the server listens on, on 127.0.0.1, unless told another.</summary>
    public const int DefaultPort = 7301;

    /// <summary>The largest message the server takes from a client; a larger one ends the connection.</summary>
    public const int MaxMessage = 4096;

    public static readonly (string Name, string Class, int Level)[] SampleRoles =
    [
        ("Aria 艾莉亚", "Swordswoman 剑士", 12),
        ("Bao 宝", "Archer 弓手", 7),
    ];
}
