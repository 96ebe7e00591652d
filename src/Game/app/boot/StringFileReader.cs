using System.Text;
using Engine;

namespace Game;

/// <summary>
/// Key-and-text files: on each line the key runs up to the first space and the text is the rest; a text of more
/// than one character in double quotes loses them; lines without a space are ignored; a later key wins.
/// </summary>
public sealed class StringFileReader
{
    public const string ErrorFlag = "null=";

    public Dictionary<string, string>? strings { get; private set; }

    /// <summary>Parses the built-in text asset; false (and the texts kept) when there is none of that name.</summary>
    /// <exception cref="InvalidDataException">The text is not UTF-8 (nor marked as UTF-16 or UTF-32); the texts are kept.</exception>
    public bool ReadResource(string file)
    {
        var asset = Resources.Load<TextAsset>(file);
        if (asset == null) return false;
        ParseBytes(asset.Bytes);
        return true;
    }

    /// <summary>Parses a file on disk; false (and the texts kept) when it does not exist.</summary>
    /// <exception cref="InvalidDataException">The file is not UTF-8 (nor marked as UTF-16 or UTF-32); the texts are kept.</exception>
    public bool ReadFile(string path)
    {
        if (!File.Exists(path)) return false;
        ParseBytes(Engine.PlainFile.ReadAllBytes(path));
        return true;
    }

    // a file saved in another encoding would show its letters as other letters or as U+FFFD: it is refused instead
    private void ParseBytes(byte[] bytes)
    {
        var text = cfg.MarkedText.AsUtf8(bytes, bytes.Length);
        if (cfg.MarkedText.FirstLineNotUtf8(text) is var line and > 0)
            throw new InvalidDataException($"line {line} is not UTF-8 text");
        ParseString(new StringReader(Encoding.UTF8.GetString(text)));
    }

    public void ParseString(TextReader reader)
    {
        var map = new Dictionary<string, string>();
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            int space = line.IndexOf(' ');
            if (space < 0) continue;
            var text = line[(space + 1)..];
            if (text.Length > 1 && text[0] == '"' && text[^1] == '"') text = text[1..^1];
            map[line[..space]] = text;
        }
        strings = map;
    }

    /// <summary>The text of the key; "null=" and the key when nothing was read or the key is absent.</summary>
    public string GetString(string key) =>
        strings != null && strings.TryGetValue(key, out var text) ? text : ErrorFlag + key;
}

/// <summary>
/// The launcher's texts, from the built-in text "launcher" or "launcher_" and the language. A key the file does
/// not hold shows as the client's own text of the key where it carries one, else as "null=" and the key; the log
/// names the file once for each such key with what the screen shows, so the content's maker knows which file to mend.
/// </summary>
public sealed class LauncherString
{
    public static LauncherString Instance { get; } = new();

    private readonly StringFileReader m_Strings = new();
    private readonly HashSet<string> m_Told = [];
    private string m_File = "launcher";
    private bool m_Read;
    private bool m_Refused;

    public void Init(string? langue)
    {
        m_File = string.IsNullOrEmpty(langue) ? "launcher" : "launcher_" + langue;
        m_Told.Clear();
        m_Read = true;
        m_Refused = false;
        try
        {
            m_Strings.ReadResource(m_File);
        }
        catch (InvalidDataException e)
        {
            // told here once; the screen then shows each text as it would without the file
            m_Refused = true;
            Debug.LogError($"[Launcher] The launcher text file \"{m_File}.txt\" is refused: {e.Message}; its texts are not shown");
        }
    }

    public static string Get(string key) => Instance.Text(key);

    private string Text(string key)
    {
        if (m_Strings.strings?.TryGetValue(key, out var text) == true) return text;
        var builtIn = LauncherBuiltInTexts.Of(key);
        var shown = builtIn ?? m_Strings.GetString(key);
        // a stop before the texts are read shows the client's own text, which is no fault of the content; a refused
        // file was told once
        if ((!m_Read && builtIn != null) || m_Refused) return shown;
        // a missing file is told once, a missing key once for each key
        if (m_Told.Add(m_Read && m_Strings.strings == null ? "" : key))
        {
            var screen = builtIn != null ? $"the client's own text \"{builtIn}\"" : shown;
            Debug.LogWarning(!m_Read ? $"[Launcher] The launcher texts are not read yet: the screen shows {screen}"
                : m_Strings.strings == null ? $"[Launcher] The launcher text file \"{m_File}.txt\" is missing: the screen shows {screen}"
                : $"[Launcher] The launcher text file \"{m_File}.txt\" has no text \"{key}\": the screen shows {screen}");
        }
        return shown;
    }
}
