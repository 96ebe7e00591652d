using System.Text;
using Engine;

namespace Encrypt;

/// <summary>
/// Authoring-side batch tool: copies a folder tree of Lua scripts with every ".lua" file RC4-encrypted
/// behind a fixed marker, or the reverse. Each file starts a fresh keystream.
/// </summary>
public static class KeloEncrypt
{
    public static readonly byte[] KELO_S_PREFIX = Encoding.ASCII.GetBytes("@o@pissoff");
    public const int KEY_COUNT = 256;

    /// <summary>Environment variable that supplies the key when none is set in code.</summary>
    public const string KeyVariable = "KELO_S_KEY";

    private static string? s_key;

    /// <summary>
    /// The RC4 key: 12 lowercase ASCII letters. It is kept out of the code; it comes from the
    /// <see cref="KeyVariable"/> environment variable unless the tool's user sets it here.
    /// </summary>
    public static string KELO_S_KEY
    {
        get => s_key ?? Environment.GetEnvironmentVariable(KeyVariable) ?? string.Empty;
        set => s_key = value;
    }

    public static bool isEncryptBatch = true;

    private static readonly int[] sbox = new int[KEY_COUNT];
    private static byte[] srcbytes = [];

    public static void EncryptBatch(string srcpath, string dstpath)
    {
        isEncryptBatch = true;
        EnDeCryptBatch(srcpath, dstpath);
    }

    public static void DecryptBatch(string srcpath, string dstpath)
    {
        isEncryptBatch = false;
        EnDeCryptBatch(srcpath, dstpath);
    }

    public static void EnDeCryptBatch(string srcpath, string dstpath)
    {
        Debug.Log("-----[KeloEncrypt:EnDeCryptBatch] Encrypt start! srcpath=" + srcpath + ", dstpath=" + dstpath + "-----");
        try
        {
            var src = new DirectoryInfo(srcpath);
            if (!src.Exists)
            {
                Debug.LogError("[ERROR][KeloEncrypt:EnDeCryptBatch] srcpath [" + srcpath + "] not exists! Encrypt finished!");
                return;
            }
            // The destination is emptied first; one that holds the source would take the scripts with it.
            if (Game.LocalFileUtil.IsInside(dstpath, srcpath))
            {
                Debug.LogError("[ERROR][KeloEncrypt:EnDeCryptBatch] dstpath [" + dstpath + "] lies inside srcpath [" + srcpath + "]! Encrypt finished!");
                return;
            }
            RequireKey();
            // the tool's output is its own folder: it is made anew there, and nothing is written outside it
            var output = new Engine.WriteRoot(dstpath, "the output folder");
            if (Directory.Exists(dstpath)) Debug.Log("[KeloEncrypt:EnDeCryptBatch] deleting dst folder: " + dstpath);
            output.Remove();
            Debug.Log("[KeloEncrypt:EnDeCryptBatch] creating dst folder: " + dstpath);
            output.Create();
            EncryptDir(src, new DirectoryInfo(dstpath), output);
            Debug.Log("-----[KeloEncrypt:EnDeCryptBatch] Encrypt finished!-----");
        }
        catch (IOException e)
        {
            Debug.LogError("[ERROR][KeloEncrypt:EnDeCryptBatch] IOException: " + e);
        }
    }

    public static void EncryptDir(DirectoryInfo src, DirectoryInfo dst, Engine.WriteRoot output)
    {
        Debug.Log("[KeloEncrypt:EncryptDir] exploring src folder: " + src.FullName + "\\" + src.Name);
        try
        {
            foreach (var file in src.GetFiles())
            {
                if (file.Name.EndsWith(".lua", StringComparison.Ordinal)) EncryptFile(file, dst, output);
            }
            foreach (var sub in src.GetDirectories())
            {
                var target = new DirectoryInfo(dst.FullName + "//" + sub.Name);
                if (!target.Exists)
                {
                    Debug.Log("[KeloEncrypt:EncryptDir] creating dst folder: " + target.FullName);
                    output.Confirm(target.FullName).CreateFolder();
                }
                EncryptDir(sub, target, output);
            }
        }
        catch (IOException e)
        {
            Debug.LogError("[ERROR][KeloEncrypt:EncryptDir] IOException: " + e);
        }
    }

    public static void EncryptFile(FileInfo file, DirectoryInfo dst, Engine.WriteRoot output)
    {
        Debug.Log("[KeloEncrypt:EncryptFile] encrypting file: " + file.FullName);
        try
        {
            if (!file.Exists)
            {
                Debug.LogError("[ERROR][KeloEncrypt:EncryptFile] src file not exists: " + file.FullName);
                return;
            }
            byte[] bytes = Engine.PlainFile.ReadAllBytes(file.FullName);
            byte[] result = isEncryptBatch ? Encrypt(bytes) : Decrypt(bytes);
            string target = dst.FullName + "//" + file.Name;
            Debug.Log("[KeloEncrypt:EncryptFile] saving encrypt code to file: " + target);
            output.Confirm(target).Replace(result);
        }
        catch (IOException e)
        {
            Debug.LogError("[ERROR][KeloEncrypt:EncryptFile] IOException: " + e);
        }
    }

    /// <summary>Marker + RC4 of the bytes; the given array is encrypted in place.</summary>
    public static byte[] Encrypt(byte[] bytes)
    {
        srcbytes = bytes;
        return AddPrefix(EnDeCrypt());
    }

    /// <summary>RC4 of the bytes after the marker, or the bytes unchanged when the marker is missing.</summary>
    public static byte[] Decrypt(byte[] bytes)
    {
        srcbytes = bytes;
        if (!MatchPrefix(bytes)) return bytes;
        srcbytes = RemovePrefix(bytes)!;
        return EnDeCrypt();
    }

    public static byte[] EnDeCrypt()
    {
        RC4Initialize();
        int i = 0, j = 0;
        for (int n = 0; n < srcbytes.Length; n++)
        {
            i = (i + 1) % KEY_COUNT;
            j = (j + sbox[i]) % KEY_COUNT;
            (sbox[i], sbox[j]) = (sbox[j], sbox[i]);
            srcbytes[n] ^= (byte)sbox[(sbox[i] + sbox[j]) % KEY_COUNT];
        }
        return srcbytes;
    }

    public static void RC4Initialize()
    {
        string key = RequireKey();
        for (int i = 0; i < KEY_COUNT; i++) sbox[i] = i;
        for (int i = 0, j = 0; i < KEY_COUNT; i++)
        {
            j = (j + sbox[i] + key[i % key.Length]) % KEY_COUNT;
            (sbox[i], sbox[j]) = (sbox[j], sbox[i]);
        }
    }

    public static byte[] AddPrefix(byte[]? bytes)
    {
        if (KELO_S_PREFIX.Length == 0) return bytes ?? [];
        if (bytes == null) return KELO_S_PREFIX;
        var marked = new byte[KELO_S_PREFIX.Length + bytes.Length];
        KELO_S_PREFIX.CopyTo(marked, 0);
        bytes.CopyTo(marked, KELO_S_PREFIX.Length);
        return marked;
    }

    public static bool MatchPrefix(byte[]? bytes)
    {
        if (bytes == null) return false;
        if (KELO_S_PREFIX.Length == 0) return true;
        if (bytes.Length < KELO_S_PREFIX.Length) return false;
        return bytes.AsSpan(0, KELO_S_PREFIX.Length).SequenceEqual(KELO_S_PREFIX);
    }

    public static byte[]? RemovePrefix(byte[]? bytes)
    {
        if (bytes == null) return null;
        if (KELO_S_PREFIX.Length == 0 || bytes.Length < KELO_S_PREFIX.Length) return bytes;
        return bytes[KELO_S_PREFIX.Length..];
    }

    private static string RequireKey()
    {
        string key = KELO_S_KEY;
        if (key.Length != 12 || !key.All(c => c >= 'a' && c <= 'z'))
            throw new InvalidOperationException("[KeloEncrypt] the key setting " + KeyVariable + " must be 12 lowercase ASCII letters");
        return key;
    }
}
