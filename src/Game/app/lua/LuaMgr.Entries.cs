/*
 * Keeps the functions that the table of the module "main" supplies and passes platform results
 * such as login, payment and exit to them. Start calls KeepEntries once "main" has returned its
 * table, before "init" runs and before the init routine starts. The public methods then hand their
 * strings to the matching handle, mostly through Relay, which does nothing for a null handle and
 * logs a script error. Destory calls ReleaseHandles while the Lua state still exists, after which
 * the fields are null again.
 */
using Engine.Lua;

namespace Game.lua;

public sealed partial class LuaMgr
{
    /// <summary>
    /// Null means not read yet, not supplied by the scripts, or released; callers treat the three
    /// alike. A new entry needs its field here, a read in KeepEntries, and a place in both the
    /// array and the resets of ReleaseHandles.
    /// </summary>
    private ScriptFunction? _loginSuccess, _loginFailed, _loginCancel, _logoutSuccess, _logoutFailed, _switchSuccess,
        _switchFailed, _getProductsListSuccess, _getProductsListFailed, _paySuccess, _payFailed, _payCancel,
        _exitSuccess, _exitFailed, _questionSuccess, _getLoginRoleInfo, _luaCodeCall;

    // read in this order; a value that is not a function counts as absent
    private void KeepEntries(ScriptTable main)
    {
        // Each read overwrites its field without disposing what it held, so filled fields must go
        // through ReleaseHandles first.
        _loginSuccess = main.GetFunction("loginsuccess");
        _loginFailed = main.GetFunction("loginfailed");
        _loginCancel = main.GetFunction("logincancel");
        // The key has a single "c" in its second half and must match the scripts' table exactly;
        // respelling it on one side only makes the entry absent, and Relay then drops the call
        // silently.
        _logoutSuccess = main.GetFunction("logoutsucess");
        _logoutFailed = main.GetFunction("logoutfailed");
        _switchSuccess = main.GetFunction("switchsuccess");
        _switchFailed = main.GetFunction("switchfailed");
        // Absence shows only at the first call: Update, LateUpdate, SecondUpdate, OnMessage and
        // Receive throw through Required, while FixedUpdate skips a null handle.
        _update = main.GetFunction("update");
        _lateUpdate = main.GetFunction("late_update");
        _secondUpdate = main.GetFunction("second_update");
        _fixedUpdate = main.GetFunction("fixed_update");
        _recvMsg = main.GetFunction("recv_msg");
        _onMessage = main.GetFunction("on_message");
        _log = main.GetFunction("log_info");
        _getProductsListSuccess = main.GetFunction("getproductlistsuccess");
        _getProductsListFailed = main.GetFunction("getproductlistfailed");
        _paySuccess = main.GetFunction("paysuccess");
        _payFailed = main.GetFunction("payfailed");
        _payCancel = main.GetFunction("paycancel");
        _exitSuccess = main.GetFunction("exitsuccess");
        _exitFailed = main.GetFunction("exitfailed");
        // InitRoutine calls this until the scripts report they are done and maps its number r to
        // 0.3 + 0.6 * r on the loading bar, so 0.5 shows as 0.6.
        _initUpdate = main.GetFunction("update_init");
        _questionSuccess = main.GetFunction("questionsuccess");
        _getLoginRoleInfo = main.GetFunction("getloginroleinfo");
        _luaCodeCall = main.GetFunction("callLua");
    }

    private void ReleaseHandles()
    {
        ScriptFunction?[] handles =
        [
            _update, _lateUpdate, _secondUpdate, _fixedUpdate, _recvMsg, _onMessage, _log, _initUpdate,
            _loginSuccess, _loginFailed, _loginCancel, _logoutSuccess, _logoutFailed, _switchSuccess, _switchFailed,
            _getProductsListSuccess, _getProductsListFailed, _paySuccess, _payFailed, _payCancel, _exitSuccess,
            _exitFailed, _questionSuccess, _getLoginRoleInfo, _luaCodeCall,
        ];
        foreach (var handle in handles) handle?.Dispose();
        // The array held only copies of the references, so the fields are cleared separately; a
        // late Relay call then does nothing, and a second release finds nothing to dispose.
        _update = _lateUpdate = _secondUpdate = _fixedUpdate = _recvMsg = _onMessage = _log = _initUpdate = null;
        _loginSuccess = _loginFailed = _loginCancel = _logoutSuccess = _logoutFailed = _switchSuccess = _switchFailed = null;
        _getProductsListSuccess = _getProductsListFailed = _paySuccess = _payFailed = _payCancel = null;
        _exitSuccess = _exitFailed = _questionSuccess = _getLoginRoleInfo = _luaCodeCall = null;
    }

    /// <summary>Writes a line through the scripts' "log_info" when they supplied it.</summary>
    public void Log(string log) => Relay(_log, log);

    /// <summary>
    /// The script receives the five strings by position, so their order is part of the contract
    /// with "loginsuccess". Nothing here waits for isInited.
    /// </summary>
    public void LoginSuccess(string data, string opcode, string channel_id, string customparams, string operators) =>
        Relay(_loginSuccess, data, opcode, channel_id, customparams, operators);

    public void LoginFailed(string message, string customparams) => Relay(_loginFailed, message, customparams);

    public void LoginCancel(string message, string customparams) => Relay(_loginCancel, message, customparams);

    public void LogoutSucess(string message, string customparams) => Relay(_logoutSuccess, message, customparams);

    public void LogoutFailed(string message, string customparams) => Relay(_logoutFailed, message, customparams);

    public void SwitchSuccess(string data, string opcode, string channel_id, string customparams) =>
        Relay(_switchSuccess, data, opcode, channel_id, customparams);

    public void SwitchFailed(string message) => Relay(_switchFailed, message);

    public void GetProductsListSuccess(string goodlist) => Relay(_getProductsListSuccess, goodlist);

    public void GetProductsListFailed(string message) => Relay(_getProductsListFailed, message);

    public void PaySuccess(string message) => Relay(_paySuccess, message);

    public void PayFailed(string message) => Relay(_payFailed, message);

    public void PayCancel(string message) => Relay(_payCancel, message);

    public void ExitSuccess(string data, string message) => Relay(_exitSuccess, data, message);

    public void ExitFailed(string data, string message) => Relay(_exitFailed, data, message);

    public void QuestionSuccess(string message) => Relay(_questionSuccess, message);

    /// <summary>"getloginroleinfo"'s result as text once the scripts are initialised; "0 0" before.</summary>
    public string GetLoginRoleInfo()
    {
        // isInited stays set after Destory, so the null test is what gives "0 0" then.
        if (!isInited || _getLoginRoleInfo == null) return "0 0";
        // Unlike in Relay, nothing is caught here: a script error reaches the caller.
        var result = _getLoginRoleInfo.Invoke();
        if (result is IDisposable handle) handle.Dispose();
        // A nil result gives the empty text, not "0 0".
        return result?.ToString() ?? string.Empty;
    }

    /// <summary>"callLua"(cmd)'s first result, or nothing when the scripts did not supply it.</summary>
    public object? LuaCodeCall(string cmd) => _luaCodeCall?.Invoke(cmd);
}
