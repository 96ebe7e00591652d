/*
 * Finds the client's service addresses in two steps and keeps them for the rest of the launcher.
 * Load reads the packaged file for one address, then starts a fetch of the remote configuration
 * from it, and CompletedTextHandler picks a section of the answer and fills the lists and maps.
 * Load ends while that fetch may still be running, so isOver, not the end of the routine, tells
 * that the values can be used. A failed step shows the update dialog's alert, and its retry runs
 * the chain again, from the packaged file or from the fetch alone.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Web;
using Game;
using Game.Platform;
using Game.UI;

namespace GameModule.Update;

/// <summary>
/// Where the client's services are: the packaged "bootstrap.json" names the remote configuration, whose
/// "review" section serves an application newer than its "version" and whose "formal" section serves the rest.
/// </summary>
public sealed class BootStrapConfig : Singleton<BootStrapConfig>
{
    public const string bootStrapFile = "bootstrap.json";
    /// <summary>
    /// Limits the web request for the remote configuration; a text read straight from this machine
    /// does not wait on it.
    /// </summary>
    public const float FetchTimeoutSeconds = 10f;

    /// <summary>The alert's text when a bootstrap file was read but its content cannot be used.</summary>
    public const string InvalidText = "BootStrapInvalid";

    /// <summary>
    /// Set only when the packaged text was read but could not be parsed; Load then shows
    /// InvalidText instead of "OffLine".
    /// </summary>
    private bool _packagedInvalid;
    private string _packagedProblem = string.Empty;

    private BootStrapConfig()
    {
    }

    /// <summary>
    /// Empty means no usable address was found, which is the test Load makes after GetBootrapUrl.
    /// </summary>
    public string bootStrapUrl { get; private set; } = string.Empty;
    public List<string>? serverListUrl { get; set; }
    public List<string>? patchUrlList { get; set; }
    public List<string>? roleServerUrl { get; set; }
    public Dictionary<string, string>? bulletUrl { get; set; }
    public Dictionary<string, JsonNode?>? faceData { get; set; }
    public List<string>? logServerUrl { get; set; }
    public List<string>? updateInfoUrl { get; set; }

    /// <summary>
    /// The file the packaged "bootstrap.json" was made from, named when its content cannot be used: that is the
    /// file to mend, not the packaged copy. Null names the packaged file.
    /// </summary>
    public string? packagedFrom { get; set; }

    /// <summary>True once the remote configuration has been read completely.</summary>
    public bool isOver { get; private set; }

    public IEnumerator Load()
    {
        // Cleared first, so a repeated load does not pass for complete on the strength of an
        // earlier one.
        isOver = false;
        yield return GetBootrapUrl();
        if (string.IsNullOrEmpty(bootStrapUrl))
        {
            ShowDialogAlert(_packagedInvalid ? InvalidText : "OffLine", _packagedProblem, null, () =>
            {
                // The result is ignored here: without an address there is nothing to fetch, so the
                // retry reads the packaged file again either way.
                LauncherServices.refreshPackaged();
                LauncherServices.StartCo(Load());
            });
            yield break;
        }
        // Started on its own and not waited for; CompletedTextHandler carries on from here.
        LauncherServices.StartCo(DownloadMgr.GetText(bootStrapUrl, CompletedTextHandler, FetchTimeoutSeconds));
    }

    /// <summary>Reads the packaged file's address; an unreadable file leaves it empty.</summary>
    public IEnumerator GetBootrapUrl()
    {
        // Emptied before reading, or a retry that fails would leave the old address and Load would
        // go on with it.
        bootStrapUrl = string.Empty;
        _packagedInvalid = false;
        var path = ApplicationManager.Join(ApplicationManager.Instance.streamingAssetsPath, bootStrapFile);
        // The cause is preset for a file that parses but yields no address; the failures below
        // overwrite it.
        _packagedProblem = "the packaged " + path + " names no bootstrap address";
        // A path that cannot be read directly is requested through the web classes instead, under
        // the same size cap.
        if (!LocalText.TryRead(path, DownloadMgr.MaxTextBytes, out var text))
        {
            var ledger = ClientLedger.Current;
            using var request = new Engine.Web.WebRequest(path, Engine.Web.WebRequest.MethodGet, new DownloadHandlerBuffer(DownloadMgr.MaxTextBytes, ledger)).Send();
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                _packagedProblem = "the packaged " + path + " cannot be read: " + request.Error;
                yield break;
            }
            text = ChargedText.Decode(request.TextForScripts!.Utf8.Span, "the text of " + path, ledger);
        }
        try
        {
            // Takes a string, or the first entry of an array: ["a", "b"] gives "a". An empty
            // array, a number or a missing key gives the empty address, which ends in the
            // "OffLine" alert and not in InvalidText.
            bootStrapUrl = JsonFileText.ParseObject(text, bootStrapFile)["bootstrap"] switch
            {
                JsonValue value when value.TryGetValue(out string? url) => url ?? string.Empty,
                JsonArray { Count: > 0 } array when array[0] is JsonValue first && first.TryGetValue(out string? url) => url ?? string.Empty,
                _ => string.Empty,
            };
        }
        catch (FormatException e)
        {
            _packagedInvalid = true;
            _packagedProblem = (packagedFrom == null ? "the packaged " + path : "the content file " + packagedFrom) + " cannot be used: " + e;
        }
    }

    public void CompletedTextHandler(ErrorCode code, string? msg, string strContent)
    {
        if (code != ErrorCode.SUCCESS)
        {
            Debug.LogDebug("bootstrap CompletedTextHandler code = " + code);
            // only a server that sent nothing cannot be reached; one that answered is told by what it sent
            var cause = "[BootStrap] " + bootStrapUrl + " cannot be fetched: " + (msg ?? code.ToString());
            // The order matters: a stall's cause also starts with IncompleteBodyCause, so it must
            // be tested before that prefix. A cause of "the server answered with status 404"
            // passes 404 on as the format argument, while "no answer within 10 s" matches none and
            // falls to "OffLine".
            if (DownloadMgr.AnsweredStatus(msg) is { } status) ShowAlert(PatchManager.ServerAnsweredText, cause, status);
            else if (DownloadMgr.IsStall(msg)) ShowAlert(PatchManager.ServerStalledText, cause);
            else if (msg != null && msg.StartsWith(DownloadMgr.IncompleteBodyCause, StringComparison.Ordinal)) ShowAlert(InvalidText, cause);
            else ShowAlert("OffLine", cause);
            return;
        }
        try
        {
            var document = JsonFileText.ParseObject(strContent, bootStrapUrl);
            var version = document["version"] is JsonValue v && v.TryGetValue(out string? text) ? text : null;
            // Only Greater selects "review"; an equal or older application gets "formal".
            var sectionName = PatchHelper.CompareVersion(LauncherServices.appVersion(), version) == CompareResult.Greater ? "review" : "formal";
            var section = document[sectionName] as JsonObject ?? throw new FormatException("no section " + sectionName);
            // The helpers throw on a missing or mistyped key, so a failure partway leaves the
            // earlier properties replaced and the later ones as they were.
            serverListUrl = UrlList(section, "server_list");
            patchUrlList = UrlList(section, "patch_url");
            roleServerUrl = UrlList(section, "role_server_url");
            bulletUrl = TextMap(section, "anno_url");
            faceData = ValueMap(section, "face_page");
            logServerUrl = UrlList(section, "logserver_url");
            updateInfoUrl = UrlList(section, "update_info_url");
            // Set last, after all the sections' keys were accepted; a throw above skips it.
            isOver = true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            ShowAlert(InvalidText, "[BootStrap] The bootstrap configuration " + bootStrapUrl + " cannot be used: " + e);
        }
    }

    /// <summary>The offline alert whose retry fetches the remote configuration again.</summary>
    public void ShowAlert() => ShowAlert("OffLine", "[BootStrap] " + bootStrapUrl + " cannot be reached");

    private void ShowAlert(string contentKey, string cause, object? formatArg = null) => ShowDialogAlert(contentKey, cause, formatArg, () =>
    {
        Debug.LogDebug("ShowAlert>>>>>>>>>");
        // the packaged file (and an offline patch tree's remote configuration) may have been mended: read from the start
        if (LauncherServices.refreshPackaged())
        {
            // A true result means starting over from the packaged file; otherwise the known
            // address is simply fetched again.
            LauncherServices.StartCo(Load());
            return;
        }
        LauncherServices.StartCo(DownloadMgr.GetText(bootStrapUrl, CompletedTextHandler, FetchTimeoutSeconds));
    });

    /// <summary>The start-up cannot go on without the configuration: logged once at Error with its cause, then shown.</summary>
    private static void ShowDialogAlert(string contentKey, string cause, object? formatArg, Action retry)
    {
        var dialog = DlgResourceUpdate.Instance ?? throw new InvalidOperationException("The update dialog must exist while the bootstrap configuration loads.");
        var content = LauncherServices.Text(contentKey);
        // Formatted only when there is an argument, so braces in other texts are left alone.
        if (formatArg != null) content = string.Format(System.Globalization.CultureInfo.InvariantCulture, content, formatArg);
        DlgResourceUpdate.LogFailure(content, cause);
        dialog.ShowFailure(content, LauncherServices.Text("Retry"), LauncherServices.Text("Quit"), retry, LauncherServices.quit);
    }

    /// <summary>
    /// A lone string becomes a list of one, and an empty array an empty list. One entry that is not
    /// a string, as in ["a", 5], rejects the whole configuration.
    /// </summary>
    private static List<string> UrlList(JsonObject section, string key) => section[key] switch
    {
        JsonValue value when value.GetValueKind() == JsonValueKind.String => [value.GetValue<string>()],
        JsonArray array => array.Select(item => item is JsonValue entry && entry.GetValueKind() == JsonValueKind.String
            ? entry.GetValue<string>()
            : throw new FormatException($"\"{key}\" holds something other than URLs")).ToList(),
        _ => throw new FormatException($"\"{key}\" is missing or not a URL list"),
    };

    /// <summary>
    /// Unlike UrlList, a lone string is refused: the key must hold an object whose values are all
    /// strings.
    /// </summary>
    private static Dictionary<string, string> TextMap(JsonObject section, string key)
    {
        var source = section[key] as JsonObject ?? throw new FormatException($"\"{key}\" is missing or not an object");
        return source.ToDictionary(p => p.Key, p => p.Value is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : throw new FormatException($"\"{key}\" holds something other than URLs"));
    }

    /// <summary>
    /// Values may be of any JSON kind, null included. They are cloned so that they stand alone,
    /// without a parent link that would keep the whole document in memory.
    /// </summary>
    private static Dictionary<string, JsonNode?> ValueMap(JsonObject section, string key)
    {
        var source = section[key] as JsonObject ?? throw new FormatException($"\"{key}\" is missing or not an object");
        return source.ToDictionary(p => p.Key, p => p.Value?.DeepClone());
    }
}
