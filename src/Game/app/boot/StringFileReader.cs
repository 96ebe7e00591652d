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
    public bool ReadResource(string file)
    {
        var asset = Resources.Load<TextAsset>(file);
        if (asset == null) return false;
        using var reader = new StreamReader(new MemoryStream(asset.Bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        ParseString(reader);
        return true;
    }

    /// <summary>Parses a file on disk; false (and the texts kept) when it does not exist.</summary>
    public bool ReadFile(string path)
    {
        if (!File.Exists(path)) return false;
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        ParseString(reader);
        return true;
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
/// not hold shows as "null=" and the key, and the log names the file once for each such key, so the content's maker
/// knows which file to mend.
/// </summary>
public sealed class LauncherString
{
    public static LauncherString Instance { get; } = new();

    private readonly StringFileReader m_Strings = new();
    private readonly HashSet<string> m_Told = [];
    private string m_File = "launcher";

    public void Init(string? langue)
    {
        m_File = string.IsNullOrEmpty(langue) ? "launcher" : "launcher_" + langue;
        m_Told.Clear();
        m_Strings.ReadResource(m_File);
    }

    public static string Get(string key) => Instance.Text(key);

    private string Text(string key)
    {
        var text = m_Strings.GetString(key);
        // a missing file is told once, a missing key once for each key
        if (m_Strings.strings?.ContainsKey(key) != true && m_Told.Add(m_Strings.strings == null ? "" : key))
            Debug.LogWarning(m_Strings.strings == null
                ? $"[Launcher] The launcher text file \"{m_File}.txt\" is missing: the screen shows {text}"
                : $"[Launcher] The launcher text file \"{m_File}.txt\" has no text \"{key}\": the screen shows {text}");
        return text;
    }
}
