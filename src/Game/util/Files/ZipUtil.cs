using System.IO.Compression;
using Engine;

/// <summary>
/// Writes zip archives from files and folders and extracts them. Extraction keeps every entry inside
/// the output folder; a call that fails part-way reports false, never success.
/// </summary>
public static class ZipUtil
{
    /// <summary>What a callback learns of an entry before and after it is handled.</summary>
    public sealed class ZipEntry
    {
        public ZipEntry(string name, DateTime dateTime, long size)
        {
            Name = name;
            DateTime = dateTime;
            Size = size;
        }

        public string Name { get; }
        public DateTime DateTime { get; }
        public long Size { get; internal set; }
        public bool IsDirectory => Name.EndsWith('/');
    }

    public abstract class ZipCallback
    {
        /// <summary>False leaves the entry (a folder: with everything in it) out.</summary>
        public virtual bool OnPreZip(ZipEntry entry) => true;

        public virtual void OnPostZip(ZipEntry entry)
        {
        }

        public virtual void OnFinished(bool result)
        {
        }
    }

    public abstract class UnzipCallback
    {
        /// <summary>False skips the entry.</summary>
        public virtual bool OnPreUnzip(ZipEntry entry) => true;

        public virtual void OnPostUnzip(ZipEntry entry)
        {
        }

        public virtual void OnFinished(bool result)
        {
        }
    }

    private const int CopyBufferSize = 1024;

    /// <summary>
    /// Zips files and folders into <paramref name="outputPathName"/> (deflate at the default level 6), which the
    /// archive replaces whole once it is complete (<see cref="WritePlace.Replace(Action{FileStream})"/>): a link, a
    /// FIFO or another name of a file there is replaced, never written through. A listed file is named "/" and its
    /// name; a folder keeps its name and its tree. On failure nothing is put in place.
    /// </summary>
    public static bool Zip(string[]? fileOrDirectoryArray, string? outputPathName, string? password, ZipCallback? zipCallback)
    {
        if (fileOrDirectoryArray == null || string.IsNullOrEmpty(outputPathName)) return Finish(zipCallback, false);
        if (!string.IsNullOrEmpty(password))
        {
            // The archive format here has no encryption; writing the files in clear instead would betray the caller.
            Debug.LogError("[ZipUtility.Zip]: password-protected archives are not supported");
            return Finish(zipCallback, false);
        }
        bool ok = true;
        try
        {
            WriteRoot.Beside(outputPathName).ConfirmOwn(outputPathName).Replace(output =>
            {
                using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
                {
                    foreach (var path in fileOrDirectoryArray)
                    {
                        if (Directory.Exists(path)) ok = ZipDirectory(path, string.Empty, archive, zipCallback);
                        else if (File.Exists(path)) ok = ZipFile(path, string.Empty, archive, zipCallback);
                        else ok = false;
                        if (!ok) break;
                    }
                }
                // an archive without every file would pass for the whole: the replacement is given up
                if (!ok) throw new Incomplete();
            });
        }
        catch (Incomplete)
        {
        }
        catch (Exception e)
        {
            Debug.LogError("[ZipUtility.Zip]: " + e);
            ok = false;
        }
        return Finish(zipCallback, ok);
    }

    private sealed class Incomplete : Exception;

    private static bool ZipFile(string filePathName, string parentRelPath, ZipArchive archive, ZipCallback? zipCallback)
    {
        var entry = new ZipEntry(parentRelPath + "/" + Path.GetFileName(filePathName), DateTime.Now, 0);
        if (zipCallback != null && !zipCallback.OnPreZip(entry)) return true;
        try
        {
            // the client log is zipped while its writer holds it open
            byte[] bytes;
            using (var file = Engine.PlainFile.OpenRead(filePathName, FileShare.ReadWrite | FileShare.Delete))
            {
                bytes = new byte[file.Length];
                file.ReadExactly(bytes);
            }
            entry.Size = bytes.Length;
            var zipped = archive.CreateEntry(entry.Name, CompressionLevel.Optimal);
            zipped.LastWriteTime = entry.DateTime;
            using var stream = zipped.Open();
            stream.Write(bytes);
        }
        catch (Exception e)
        {
            Debug.LogError("[ZipUtility.ZipFile]: " + e);
            return false;
        }
        zipCallback?.OnPostZip(entry);
        return true;
    }

    private static bool ZipDirectory(string path, string parentRelPath, ZipArchive archive, ZipCallback? zipCallback)
    {
        string folderName = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        string relPath = parentRelPath.Length == 0 ? folderName : parentRelPath + "/" + folderName;
        var entry = new ZipEntry(relPath + "/", DateTime.Now, 0);
        if (zipCallback != null && !zipCallback.OnPreZip(entry)) return true;
        try
        {
            archive.CreateEntry(entry.Name).LastWriteTime = entry.DateTime;
            foreach (var file in Directory.GetFiles(path))
            {
                // A file left out would make the archive look complete when it is not.
                if (!ZipFile(file, relPath, archive, zipCallback)) return false;
            }
        }
        catch (Exception e)
        {
            Debug.LogError("[ZipUtility.ZipDirectory]: " + e);
            return false;
        }
        foreach (var sub in Directory.GetDirectories(path))
        {
            if (!ZipDirectory(sub, relPath, archive, zipCallback)) return false;
        }
        zipCallback?.OnPostZip(entry);
        return true;
    }

    public static bool UnzipFile(string? filePathName, string? outputPath, string? password, UnzipCallback? unzipCallback)
    {
        if (string.IsNullOrEmpty(filePathName) || string.IsNullOrEmpty(outputPath)) return Finish(unzipCallback, false);
        try
        {
            using var input = Engine.PlainFile.OpenRead(filePathName);
            return UnzipFile(input, outputPath, password, unzipCallback);
        }
        catch (Exception e)
        {
            Debug.LogError("[ZipUtility.UnzipFile]: " + e);
            return Finish(unzipCallback, false);
        }
    }

    public static bool UnzipFile(byte[]? fileBytes, string? outputPath, string? password, UnzipCallback? unzipCallback)
    {
        if (fileBytes == null || string.IsNullOrEmpty(outputPath)) return Finish(unzipCallback, false);
        return UnzipFile(new MemoryStream(fileBytes, false), outputPath, password, unzipCallback);
    }

    /// <summary>
    /// Extracts every entry under <paramref name="outputPath"/>. An entry that would land outside it
    /// (rooted name, drive letter, "..") fails the call like a write error; what was extracted before
    /// stays. A damaged archive raises its error after the reader is closed.
    /// </summary>
    public static bool UnzipFile(Stream? inputStream, string? outputPath, string? password, UnzipCallback? unzipCallback)
    {
        if (inputStream == null || string.IsNullOrEmpty(outputPath)) return Finish(unzipCallback, false);
        if (!string.IsNullOrEmpty(password))
        {
            inputStream.Dispose();
            Debug.LogError("[ZipUtility.UnzipFile]: password-protected archives are not supported");
            return Finish(unzipCallback, false);
        }
        var output = new WriteRoot(outputPath);
        output.Create();
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath));
        using var archive = new ZipArchive(inputStream, ZipArchiveMode.Read, leaveOpen: false);
        var buffer = new byte[CopyBufferSize];
        foreach (var zipped in archive.Entries)
        {
            if (string.IsNullOrEmpty(zipped.FullName)) continue;
            var entry = new ZipEntry(zipped.FullName, zipped.LastWriteTime.LocalDateTime, zipped.Length);
            if (unzipCallback != null && !unzipCallback.OnPreUnzip(entry)) continue;
            try
            {
                // judged by its name, then where the links already in the folder lead it
                var target = output.Confirm(TargetPath(root, zipped.FullName));
                if (entry.IsDirectory)
                {
                    target.CreateFolder();
                    continue;
                }
                using (var source = zipped.Open())
                {
                    target.Replace(file =>
                    {
                        int read;
                        while ((read = source.Read(buffer, 0, buffer.Length)) > 0) file.Write(buffer, 0, read);
                    });
                }
                unzipCallback?.OnPostUnzip(entry);
            }
            catch (Exception e) when (e is not InvalidDataException)
            {
                Debug.LogError("[ZipUtility.UnzipFile]: " + e);
                return Finish(unzipCallback, false);
            }
        }
        return Finish(unzipCallback, true);
    }

    private static string TargetPath(string root, string entryName)
    {
        string name = entryName.Replace('\\', '/');
        bool rooted = name.StartsWith('/') || name.Contains(':') || Path.IsPathRooted(name);
        bool climbs = name.Split('/').Contains("..");
        string target = Path.GetFullPath(Path.Combine(root, name));
        if (rooted || climbs || !target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new IOException("entry would be written outside the output folder: " + entryName);
        return target;
    }

    private static bool Finish(ZipCallback? callback, bool result)
    {
        callback?.OnFinished(result);
        return result;
    }

    private static bool Finish(UnzipCallback? callback, bool result)
    {
        callback?.OnFinished(result);
        return result;
    }
}
