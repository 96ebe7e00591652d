using Engine.Lua;
using System.Security.Cryptography;
using Aio;
using Game.lua;

/// <summary>
/// The scripts' network entries: sending, pings and the key exchange that switches a link to RC4 out and
/// RC4 + MPPC in. Keys and nonces exist only in memory here; nothing of them is logged.
/// </summary>
public static partial class LuaHelper
{
    private const int KeySize = 16;

    /// <summary>The environment setting that names the game server ("host:port") instead of the one the scripts know.</summary>
    public const string GameServerVariable = "GAME_SERVER";

    /// <summary>The game server named by <see cref="GameServerVariable"/>, or null when it is not set.</summary>
    public static string? GameServerSetting() =>
        Environment.GetEnvironmentVariable(GameServerVariable) is { Length: > 0 } server ? server : null;

    /// <summary>Sends a script message; false when the session has no connected link and the message was dropped.</summary>
    public static bool Send(int type, OctetsStream stream, bool resend) =>
        Session.Instance.Send(LuaProtocol.Create(type, stream), resend);

    /// <summary>Sends a ping stamped with the local time and the count of messages received so far.</summary>
    public static bool Ping(long receivedMessageCount) => Ping(Session.Instance, receivedMessageCount);

    internal static bool Ping(Session session, long receivedMessageCount)
    {
        // One message serves every ping of a thread: the link encodes it into its frame before Send returns.
        var ping = t_ping ??= new proto.module.CPing();
        ping.sendclienttime = Utils.CurrentTimeMillis();
        ping.receivedmessagecount = receivedMessageCount;
        return session.Send(ping);
    }

    [ThreadStatic]
    private static proto.module.CPing? t_ping;

    public static byte[] Concat(byte[] a, byte[] b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        long length = (long)a.Length + b.Length;
        LuaState.JudgeForScript(length, $"the bytes of {length} joined");
        var joined = new byte[length];
        a.CopyTo(joined, 0);
        b.CopyTo(joined, a.Length);
        return joined;
    }

    /// <summary>HMAC-MD5 keyed with <paramref name="password"/> over the identity followed by the nonce.</summary>
    public static byte[] GenerateKeyByPassword(byte[] identity, byte[] password, byte[] nonce)
    {
        ArgumentNullException.ThrowIfNull(password);
        return HMACMD5.HashData(password, Concat(identity, nonce));
    }

    /// <summary>
    /// Derives both session keys from the login and the server's nonce, installs them on the session's
    /// link (output at once, so the next message sent is encrypted) and returns the client nonce. A server nonce of
    /// another length than 16 bytes closes the link with the reason, which is raised too.
    /// </summary>
    public static byte[] GenKeyExchangeNonceAndSetInOutSecurity(byte[] userName, byte[] token, byte[] nonce) =>
        GenKeyExchangeNonceAndSetInOutSecurity(Session.Instance, userName, token, nonce);

    internal static byte[] GenKeyExchangeNonceAndSetInOutSecurity(Session session, byte[] userName, byte[] token, byte[] nonce)
    {
        ArgumentNullException.ThrowIfNull(nonce);
        // a nonce of another length (an empty one makes the same key at every login) keys nothing
        if (nonce.Length != KeySize)
            throw session.RefuseLogin($"the server sent a nonce of {nonce.Length} bytes, not {KeySize}, as only a misbehaving server does");
        var link = session.BeginKeyExchange();
        var digest = MD5.HashData(Concat(userName, token));
        link.SetOutputSecurityKey(Octets.Wrap(GenerateKeyByPassword(userName, digest, nonce)));
        var clientNonce = RandomNumberGenerator.GetBytes(KeySize);
        link.SetInputSecurityKey(Octets.Wrap(GenerateKeyByPassword(userName, digest, clientNonce)));
        return (byte[])clientNonce.Clone();
    }
}
