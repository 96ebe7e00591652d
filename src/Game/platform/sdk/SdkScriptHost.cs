namespace Game.Platform;

/// <summary>
/// The script host's SDK entry points: each calls the scripts' function of that kind with the same texts,
/// and does nothing when the scripts do not export it. The script host installs itself in <see cref="Current"/>.
/// </summary>
public interface ISdkScriptHost
{
    void LoginSuccess(string data, string opcode, string channel_id, string customparams, string operators);
    void LoginFailed(string message, string customparams);
    void LoginCancel(string message, string customparams);
    void LogoutSucess(string message, string customparams);
    void LogoutFailed(string message, string customparams);
    void SwitchSuccess(string data, string opcode, string channel_id, string customparams);
    void GetProductsListSuccess(string goodlist);
    void GetProductsListFailed(string message);
    void PaySuccess(string message);
    void PayFailed(string message);
    void PayCancel(string message);
    void ExitSuccess(string data, string message);
    void ExitFailed(string data, string message);
    void QuestionSuccess(string message);

    /// <summary>The scripts' log function.</summary>
    void Log(string message);
}

public static class SdkScriptHost
{
    /// <summary>Set by the script host once it runs; until then SDK results for the scripts are logged and dropped.</summary>
    public static ISdkScriptHost? Current { get; set; }
}
