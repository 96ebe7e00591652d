using System.Globalization;
using System.Text.Json.Serialization;
using Engine;
using Engine.Platform.Voice;

namespace Game;

/// <summary>One voice-chat outcome as the scripts receive it: the operation, its state and named details.</summary>
public class Result
{
    [JsonPropertyOrder(0)]
    public Dictionary<string, string> data = new();

    [JsonPropertyOrder(1)]
    public string message = string.Empty;

    [JsonPropertyOrder(2)]
    public int func_code = ResultCode.Success;

    [JsonPropertyOrder(3)]
    public int state_code = ResultCode.Success;

    public Result()
    {
    }

    public Result(int funcCode, int stateCode)
    {
        func_code = funcCode;
        state_code = stateCode;
    }

    /// <summary>From a voice-chat call's return value: the engine's success 0 becomes <see cref="ResultCode.Success"/>.</summary>
    public Result(int funcCode, VoiceErrorCode stateCode)
    {
        Debug.Log("Result funcCode:" + funcCode + "  stateCode:" + stateCode);
        func_code = funcCode;
        state_code = stateCode == VoiceErrorCode.Succ ? ResultCode.Success : (int)stateCode;
    }

    public Result(int funcCode, int stateCode, string? fileId, float fileLength, string? text, string? url)
        : this(funcCode, stateCode)
    {
        SetData("fileID", fileId);
        SetData("fileLength", fileLength.ToString(CultureInfo.InvariantCulture));
        SetData("fileText", text);
        SetNoEmptyData("url", url);
    }

    public Result(int funcCode, int stateCode, string? roomName, int memberID)
        : this(funcCode, stateCode)
    {
        SetData("roomName", roomName);
        SetData("memberID", memberID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Adds the pair unless the key is there already: the first value of a key stays.</summary>
    public void SetData(string key, string? val) => data.TryAdd(key, GetString(val));

    public void SetNoEmptyData(string key, string? val)
    {
        var text = GetString(val);
        if (text.Length > 0) data.TryAdd(key, text);
    }

    /// <summary>Absent text and a lone NUL character (what native strings hand over for "nothing") become empty.</summary>
    public static string GetString(string? str) => str == null || str == "\0" ? string.Empty : str;

    public void SetFuncCode(int code) => func_code = code;

    public void SetStateCode(int code) => state_code = code;

    public void SetFuncAndStateCode(int funcCode, int stateCode)
    {
        func_code = funcCode;
        state_code = stateCode;
    }

    public string ToJson() => JsonSerialization.ToString(this, false);
}
