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
        var text = Engine.MarkedText.AsUtf8(bytes, bytes.Length);
        if (Engine.MarkedText.FirstLineNotUtf8(text) is var line and > 0)
            throw new InvalidDataException($"line {line} is not UTF-8 text");
        // a NUL is no letter of any text: drawn as a gap it makes "Re try" of "Retry"
        if (text.AsSpan().IndexOf((byte)0) is var nul and >= 0)
            throw new InvalidDataException($"line {text.AsSpan(0, nul).Count((byte)'\n') + 1} holds a NUL byte");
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
/// A file that is no UTF-8 text, holds a NUL, or has a letter no text face draws is refused once and the client's own
/// texts are shown.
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
            Refuse(e.Message);
            return;
        }
        if (m_Strings.strings is { } texts && UndrawnLetter(texts) is { } undrawn)
            Refuse($"no text face draws the letter '{char.ConvertFromUtf32(undrawn.Letter)}' (U+{undrawn.Letter:X4}) of its text \"{undrawn.Key}\"");
    }

    // told here once; the screen then shows the client's own text of each key, never the file's
    private void Refuse(string cause)
    {
        m_Refused = true;
        Debug.LogError($"[Launcher] The launcher text file \"{m_File}.txt\" is refused: {cause}; the client's own texts are shown");
    }

    // A text in a script no face has would leave the launcher's words and buttons blank. Where the faces draw no
    // Latin letter either, the client's own texts would be as blank, and the font has told the player already.
    private static (string Key, int Letter)? UndrawnLetter(Dictionary<string, string> texts)
    {
        var font = Engine.UI.Font.Default;
        if (!font.HasCharacter('A')) return null;
        var drawn = new HashSet<int>();
        foreach (var (key, text) in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || !drawn.Add(rune.Value)) continue;
                if (!font.HasCharacter(rune.Value)) return (key, rune.Value);
            }
        }
        return null;
    }

    public static string Get(string key) => Instance.Text(key);

    private string Text(string key)
    {
        if (!m_Refused && m_Strings.strings?.TryGetValue(key, out var text) == true) return text;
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
