using System.Text.RegularExpressions;

namespace Engine.Lua;

/// <summary>
/// Whether an error text starts with the place it was raised at, as Lua's error adds it ("login:12: ", or
/// "[string \"...\"]:3: " for a chunk loaded without a name). A text that has one is passed on without a second,
/// as the runtime's own wrappers do too.
/// </summary>
internal static partial class ErrorPlace
{
    public static bool Names(string message) => Place().IsMatch(message);

    [GeneratedRegex("""^(?:[^\s:]+|\[string ".*?"\]):\d+: """)]
    private static partial Regex Place();
}
