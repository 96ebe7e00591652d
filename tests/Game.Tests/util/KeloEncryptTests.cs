/*
 * Tests the marker-plus-RC4 wrapping of byte arrays and the batch calls that apply it to a folder
 * of Lua scripts. Encrypt puts a marker before the cipher bytes, and Decrypt uses it to tell
 * wrapped data from plain data. The key is a static field that must be set before encrypting, so
 * the constructor sets it and Dispose clears it; the collection keeps its tests from running at
 * the same time.
 */
using System.Text;
using Encrypt;

namespace Game.Tests.Util;

[Collection("KeloEncrypt")]
public class KeloEncryptTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public KeloEncryptTests() => KeloEncrypt.KELO_S_KEY = "abcdefghijkl";

    public void Dispose()
    {
        KeloEncrypt.KELO_S_KEY = null!;
        _tmp.Dispose();
    }

    [Fact]
    public void Encrypt_is_marker_plus_rc4_with_a_fresh_keystream_each_time()
    {
        var first = KeloEncrypt.Encrypt(Encoding.ASCII.GetBytes("print(\"hi\")"));
        var second = KeloEncrypt.Encrypt(Encoding.ASCII.GetBytes("print(\"hi\")"));
        Assert.Equal("@o@pissoff"u8.ToArray().Concat(Convert.FromHexString("038039a8cef98efd0382b9")), first);
        // RC4's state changes with each byte, so equal results show that it is rebuilt from the
        // key for each call.
        Assert.Equal(first, second);
        Assert.Equal("print(\"hi\")", Encoding.ASCII.GetString(KeloEncrypt.Decrypt(first)));
    }

    [Fact]
    public void Marker_edge_cases()
    {
        Assert.Equal("@o@pissoff"u8.ToArray(), KeloEncrypt.Encrypt([]));
        Assert.Empty(KeloEncrypt.Decrypt("@o@pissoff"u8.ToArray()));
        byte[] plain = [1, 2, 3];
        // Unmarked data comes back as the same array, not a copy, so changing the result changes
        // the input.
        Assert.Same(plain, KeloEncrypt.Decrypt(plain));
        var twice = KeloEncrypt.Encrypt(KeloEncrypt.Encrypt([7, 8]));
        // Encrypt does not look for an existing marker: two calls make two layers, and Decrypt
        // takes off one.
        Assert.Equal(KeloEncrypt.Encrypt([7, 8]), KeloEncrypt.Decrypt(twice));
        Assert.False(KeloEncrypt.MatchPrefix(null));
        Assert.Null(KeloEncrypt.RemovePrefix(null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("ABCDEFGHIJKL")]
    public void A_key_that_is_not_twelve_lowercase_letters_is_refused(string key)
    {
        KeloEncrypt.KELO_S_KEY = key;
        Assert.Throws<InvalidOperationException>(() => KeloEncrypt.Encrypt([1]));
    }

    [Fact]
    public void Batch_copies_only_lua_files_and_replaces_the_destination()
    {
        _tmp.File("src/main.lua", "return 1");
        _tmp.File("src/ui/panel.lua", "return 2");
        _tmp.File("src/ui/panel.lua.bak", "old");
        // The extension match is case-sensitive, so this file is skipped, as is the one that ends
        // in .bak.
        _tmp.File("src/CAPS.LUA", "caps");
        _tmp.File("dst/stale.lua", "stale");

        KeloEncrypt.EncryptBatch(_tmp.Sub("src"), _tmp.Sub("dst"));
        Assert.False(File.Exists(_tmp.Sub("dst/stale.lua")));
        Assert.False(File.Exists(_tmp.Sub("dst/ui/panel.lua.bak")));
        Assert.False(File.Exists(_tmp.Sub("dst/CAPS.LUA")));
        Assert.True(KeloEncrypt.MatchPrefix(File.ReadAllBytes(_tmp.Sub("dst/ui/panel.lua"))));

        KeloEncrypt.DecryptBatch(_tmp.Sub("dst"), _tmp.Sub("back"));
        Assert.Equal("return 1", File.ReadAllText(_tmp.Sub("back/main.lua")));
        Assert.Equal("return 2", File.ReadAllText(_tmp.Sub("back/ui/panel.lua")));
    }

    /// <summary>
    /// Replacing the destination would delete scripts if it were the source itself. Both cases are
    /// refused without an exception, so a caller gets no signal.
    /// </summary>
    [Theory]
    [InlineData("src")]
    [InlineData("src/out")]
    public void Destination_that_is_or_lies_inside_the_source_is_refused(string destination)
    {
        string script = _tmp.File("src/main.lua", "return 1");
        KeloEncrypt.EncryptBatch(_tmp.Sub("src"), _tmp.Sub(destination));
        Assert.Equal("return 1", File.ReadAllText(script));
        Assert.False(Directory.Exists(_tmp.Sub("src/out")));
    }
}
