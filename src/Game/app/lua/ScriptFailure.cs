using System.Text.RegularExpressions;

namespace Game.lua;

/// <summary>Says which game script a script error comes from, in words for the player; the error itself goes to the log.</summary>
public static partial class ScriptFailure
{
    public static string Describe(Exception e)
    {
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is GameCommon.Res.ScriptBundleException bundle) return "the game scripts' file " + bundle.Index + " did not load";
        }
        var text = e.Message;
        if (MissingScript(e) is { } missing) return "the game script \"" + missing + "\" is missing from " + GameCommon.Res.ResourceManager.LuaBundleIndex;
        // a module that fails while it loads another names both; the innermost is the one to fix
        var empty = EmptyModule().Match(text);
        if (empty.Success) return "the game script \"" + empty.Groups[1].Value + "\" gives the game nothing to use";
        var loading = LoadingModule().Matches(text);
        if (loading.Count > 0) return "the game script \"" + loading[^1].Groups[1].Value + "\" has an error";
        var place = ScriptPlace().Match(text);
        if (place.Success) return "the game script \"" + place.Groups[1].Value + "\" has an error";
        return "the game scripts did not start";
    }

    /// <summary>The game script that require did not find, or null when the error is another.</summary>
    public static string? MissingScript(Exception e) => MissingModule().Match(e.Message) is { Success: true } missing ? missing.Groups[1].Value : null;

    [GeneratedRegex(@"module '([^']+)' not found")]
    private static partial Regex MissingModule();

    [GeneratedRegex(@"module '([^']+)' returned \w+")]
    private static partial Regex EmptyModule();

    [GeneratedRegex(@"error loading module '([^']+)'")]
    private static partial Regex LoadingModule();

    // "login:61: attempt to ..." after an optional "[tag] " prefix
    [GeneratedRegex(@"^(?:\[[^\]]*\]\s*)?([\w./-]+):\d+:")]
    private static partial Regex ScriptPlace();
}
