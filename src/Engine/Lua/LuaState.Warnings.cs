using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// The state's warnings. The library turns an error raised by a finaliser into a warning, which by default goes
/// nowhere: here it is a script error, logged once with its place. The scripts' own <c>warn</c> comes here apart
/// from the library's warnings, so no script's words pass for a finaliser's error, and keeps the library's manners:
/// nothing until "@on", and "@off" silences it again.
/// </summary>
public sealed partial class LuaState
{
    private static readonly LuaWarnFunction WarningFunction = OnWarning;
    private static readonly LuaFunction ScriptWarningFunction = OnScriptWarning;
    // the pieces of the warning being written: the library hands one over in several calls
    private readonly StringBuilder _warning = new();
    private bool _scriptWarningsOn;

    private void InstallWarnings() => _lua.SetWarningFunction(WarningFunction, Handle);

    private static void OnWarning(IntPtr mainThread, IntPtr piece, int toContinue)
    {
        // called from the library's own code: nothing may be thrown back into it; the report may call the
        // scripts' log callback, whose arguments are the host's pushes. The library warns of a finaliser's error
        // where it ran it, with that thread's hooks off, and does not say which thread that is.
        var host = EnterHost(mainThread);
        States.TryGetValue(mainThread, out var state);
        state?.EnterHooksOff();
        try
        {
            state?.Warn(Marshal.PtrToStringUTF8(piece) ?? string.Empty, toContinue != 0);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            state?.LeaveHooksOff();
            RestoreHost(host);
        }
    }

    // (text, control): a script's warning, its pieces joined, or a control message
    private static int OnScriptWarning(IntPtr l)
    {
        var state = Of(l);
        var text = LuaStrings.Read(l, 1);
        if (LuaFastCalls.ToBoolean(l, 2) == 0)
        {
            if (state._scriptWarningsOn) Debug.LogWarning("[Lua] warning: " + text);
        }
        else if (text == "@on") state._scriptWarningsOn = true;
        else if (text == "@off") state._scriptWarningsOn = false;
        return 0;
    }

    private void Warn(string piece, bool toContinue)
    {
        _warning.Append(piece);
        if (toContinue) return;
        var text = _warning.ToString();
        _warning.Clear();
        if (FinaliserError(text) is { } error) CallbackErrors.Report("[Lua] " + error + " (raised in a finaliser)");
        else if (_scriptWarningsOn) Debug.LogWarning("[Lua] warning: " + text);
    }

    // the library's words for a finaliser's error: "error in __gc (login:12: the error's text)"
    private static string? FinaliserError(string warning)
    {
        const string prefix = "error in __gc (";
        return warning.StartsWith(prefix, StringComparison.Ordinal) && warning.EndsWith(')')
            ? warning[prefix.Length..^1]
            : null;
    }
}
