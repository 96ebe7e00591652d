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

    public static byte[] ReadAllBytes(string path)
    {
        StorageEntry.RequireReadable(path);
        return File.ReadAllBytes(path);
    }

    public static string ReadAllText(string path) => ReadAllText(path, Encoding.UTF8);

    public static string ReadAllText(string path, Encoding encoding)
    {
        StorageEntry.RequireReadable(path);
        return File.ReadAllText(path, encoding);
    }

    public static string[] ReadAllLines(string path)
    {
        StorageEntry.RequireReadable(path);
        return File.ReadAllLines(path);
    }
}
