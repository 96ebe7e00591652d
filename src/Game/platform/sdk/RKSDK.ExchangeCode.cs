using System.Text;
using Game.Platform;

/// <summary>
/// Role exchange codes: "#game#activity#instance#role#" and a CRC-16/MODBUS check over the body and a shared
/// suffix, so the receiver can tell a code the game made from an altered or mistyped one.
/// </summary>
public sealed partial class RKSDK
{
    public string MakeRoleExchangeCode(string gameCode, string activityType, string activityInstanceId, string roleId) =>
        MakeRoleExchangeCode(gameCode, activityType, activityInstanceId, roleId, RKSDKSettings.Instance.ExchangeCodeSuffix);

    internal static string MakeRoleExchangeCode(string? gameCode, string? activityType, string? activityInstanceId, string? roleId, string suffix)
    {
        if (!RKSDKSettings.IsValidSuffix(suffix))
            throw new InvalidOperationException("[RKSDK] the exchange-code suffix is not configured (GAME_RKSDK_EXCHANGE_SUFFIX)");
        string body = "#" + gameCode + "#" + activityType + "#" + activityInstanceId + "#" + roleId + "#";
        return body + ToCRC16(body + suffix);
    }

    public static string ToCRC16(string content)
    {
        var check = CRC16(new UTF8Encoding(false).GetBytes(content));
        return (check[0].ToString("X2") + check[1].ToString("X2")).ToUpperInvariant();
    }

    /// <summary>CRC-16/MODBUS, most significant byte first; no bytes give two zero bytes.</summary>
    public static byte[] CRC16(byte[] data)
    {
        if (data.Length == 0) return [0, 0];
        ushort register = 0xFFFF;
        foreach (byte b in data)
        {
            register ^= b;
            for (int bit = 0; bit < 8; bit++)
                register = (register & 1) != 0 ? (ushort)((register >> 1) ^ 0xA001) : (ushort)(register >> 1);
        }
        return [(byte)(register >> 8), (byte)(register & 0xFF)];
    }
}
