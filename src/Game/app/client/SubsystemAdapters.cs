/*
 * Two thin adapters let the client reach subsystems through interfaces. The log adapter fills in
 * the delegates LogManager works through and forwards to its singleton; its calls run from Gather
 * and Open at launch, through Init in Client.SetUp, to OnApplicationQuit. The SDK relay, installed
 * by ScriptHostWiring.Connect, passes each result unchanged to the script host. Neither adapter
 * keeps state of its own.
 */
using Game.lua;
using Game.Platform;

namespace Game;

/// <summary>
/// The client log file on the client's per-second list, uploading through the launcher's download manager and
/// taking the resource system's log lines.
/// </summary>
public sealed class LogManagerClientLog : IClientLog
{
    /// <summary>
    /// Runs when ClientServices creates its default ClientLog, so the upload delegate is set before
    /// a call can arrive through that property.
    /// </summary>
    public LogManagerClientLog() => LogManager.uploadFile = GameModule.Update.DownloadMgr.UploadFile;

    public void Gather()
    {
        LogManager.Instance.Gather();
        TakeResourceLines();
    }

    public void Open()
    {
        LogManager.Instance.Open();
        TakeResourceLines();
    }

    public void Init(Client client)
    {
        // Set before LogManager's Init so the hook is there when that runs, and bound to the
        // client passed in, so a restart's new client replaces the old one. The wrapping lambda
        // cannot be unsubscribed singly; Client.Clear drops it with the whole per-second list.
        LogManager.addSecondUpdater = check => client.SecondUpdater += now => check(now);
        LogManager.Instance.Init();
        TakeResourceLines();
    }

    /// <summary>
    /// Client calls this after the quit handlers and map clean-up but before it destroys the script
    /// host.
    /// </summary>
    public void OnApplicationQuit() => LogManager.Instance.OnApplicationQuit();

    public void AddLog(string log) => LogManager.Instance.AddLog(log);

    public void SendLogToSdk(string userid, string roleid, string serverid, string appkey) =>
        LogManager.Instance.SendLogToSdk(userid, roleid, serverid, appkey);

    // the file gathers the resource system's lines from the moment it gathers the engine's
    private static void TakeResourceLines() => GameCommon.Res.ResourceEnvironment.addClientLog = LogManager.Instance.AddLog;
}

/// <summary>The publisher SDK's results handed to the script host's relays.</summary>
internal sealed class LuaMgrSdkRelay : ISdkScriptHost
{
    /// <summary>
    /// Looked up on every call, so the relay never holds on to an instance.
    /// </summary>
    private static LuaMgr Host => LuaMgr.Instance;

    public void LoginSuccess(string data, string opcode, string channel_id, string customparams, string operators) =>
        Host.LoginSuccess(data, opcode, channel_id, customparams, operators);

    public void LoginFailed(string message, string customparams) => Host.LoginFailed(message, customparams);

    public void LoginCancel(string message, string customparams) => Host.LoginCancel(message, customparams);

    public void LogoutSucess(string message, string customparams) => Host.LogoutSucess(message, customparams);

    public void LogoutFailed(string message, string customparams) => Host.LogoutFailed(message, customparams);

    public void SwitchSuccess(string data, string opcode, string channel_id, string customparams) =>
        Host.SwitchSuccess(data, opcode, channel_id, customparams);

    public void GetProductsListSuccess(string goodlist) => Host.GetProductsListSuccess(goodlist);

    public void GetProductsListFailed(string message) => Host.GetProductsListFailed(message);

    public void PaySuccess(string message) => Host.PaySuccess(message);

    public void PayFailed(string message) => Host.PayFailed(message);

    public void PayCancel(string message) => Host.PayCancel(message);

    public void ExitSuccess(string data, string message) => Host.ExitSuccess(data, message);

    public void ExitFailed(string data, string message) => Host.ExitFailed(data, message);

    public void QuestionSuccess(string message) => Host.QuestionSuccess(message);

    public void Log(string message) => Host.Log(message);
}
