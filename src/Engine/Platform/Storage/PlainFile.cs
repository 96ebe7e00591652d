using System.Text;

namespace Engine;

/// <summary>
/// The one way the client opens a file to read it, from the content, the storage or the system's faces: only what is,
/// or a link leads to, no FIFO, socket or device (<see cref="StorageEntry.RequireReadable"/>), whose opening or
/// reading could wait for ever, so no such entry blocks a start; it is refused naming the path.
/// </summary>
public static class PlainFile
{
    /// <summary>Whether <paramref name="path"/> may be opened to read: false for a FIFO, socket or device, or a link to one.</summary>
    public static bool IsReadable(string path)
    {
        try
        {
            StorageEntry.RequireReadable(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <exception cref="IOException">No plain file stands at <paramref name="path"/>, or it cannot be read.</exception>
    public static FileStream OpenRead(string path, FileShare share = FileShare.Read, int bufferSize = 4096, bool useAsync = false)
    {
        StorageEntry.RequireReadable(path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, share, bufferSize, useAsync);
    }

    /// <summary>A handle to read the file at offsets of the reader's choosing.</summary>
    /// <exception cref="IOException">No plain file stands at <paramref name="path"/>, or it cannot be read.</exception>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle OpenHandle(string path, FileOptions options = FileOptions.None)
    {
        StorageEntry.RequireReadable(path);
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, options);
    }

    /// <summary>The whole file; read for a script, its length is judged against the script's heap before it is read.</summary>
    /// <exception cref="Lua.LuaException">The file is read for a script whose heap has no room for it.</exception>
    public static byte[] ReadAllBytes(string path)
    {
        using var file = OpenRead(path, bufferSize: 1);
        long length = JudgedLength(file, path, 1);
        if (length == 0) return ReadToEnd(file);
        if (length > Array.MaxLength) throw new IOException($"The file \"{path}\" is too large to be read whole ({length} bytes).");
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return bytes;
    }

    public static string ReadAllText(string path) => ReadAllText(path, Encoding.UTF8);

    /// <summary>The whole file as text, as <see cref="File.ReadAllText(string, Encoding)"/> reads it; judged as <see cref="ReadAllBytes"/> is.</summary>
    public static string ReadAllText(string path, Encoding encoding)
    {
        using var reader = JudgedReader(path, encoding);
        return reader.ReadToEnd();
    }

    /// <summary>The file's lines, as <see cref="File.ReadAllLines(string)"/> reads them; judged as <see cref="ReadAllBytes"/> is.</summary>
    public static string[] ReadAllLines(string path)
    {
        using var reader = JudgedReader(path, Encoding.UTF8);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return [.. lines];
    }

    // a text is at most two bytes for each of the file's
    private static StreamReader JudgedReader(string path, Encoding encoding)
    {
        var file = OpenRead(path);
        try
        {
            JudgedLength(file, path, 2);
            return new StreamReader(file, encoding, detectEncodingFromByteOrderMarks: true);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    // the length of the file as opened, so what is judged is what is read
    private static long JudgedLength(FileStream file, string path, int bytesEach)
    {
        long length = file.Length;
        Lua.LuaState.JudgeForScript(length * bytesEach, $"the file \"{Path.GetFileName(path)}\"");
        return length;
    }

    // a file that states no length (a system's own, as /proc has them) is read as far as it goes
    private static byte[] ReadToEnd(FileStream file)
    {
        using var read = new MemoryStream();
        file.CopyTo(read);
        return read.ToArray();
    }
}
