/*
 * Checks where the script loader finds a module: in the storage folder when FileMode is on,
 * otherwise or failing that in the asset bundle. The constructor points LocalFileUtil.WritableRoot
 * and the host environment at one temporary folder, and Dispose puts the static root back before
 * deleting it. Most tests call the loader directly through Load; the last starts the whole host
 * and goes through require.
 */
using System.Text;
using Game.lua;

namespace Game.Tests.lua;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly string _storage = Directory.CreateTempSubdirectory("lua-loader-").FullName;
    private readonly FakeBundle _bundle = new();
    private readonly LuaMgr _host = new();
    private readonly string _savedStorage = LocalFileUtil.WritableRoot;

    // the writable storage as the program wires it: the scripts' files and the loader's one folder
    public LuaLoaderTests()
    {
        LocalFileUtil.WritableRoot = _storage;
        _host.Environment = new LuaHostEnvironment
        {
            ScriptBundle = _bundle,
            ResolveWritablePath = relative => Path.Combine(_storage, relative),
        };
    }

    public void Dispose()
    {
        // WritableRoot is static and outlives this test object, so the saved value has to be
        // restored or later tests would use a deleted folder.
        LocalFileUtil.WritableRoot = _savedStorage;
        Directory.Delete(_storage, recursive: true);
    }

    private string? Load(string name)
    {
        // The loader takes the path by reference; the marker text shows that it leaves the
        // caller's value alone on hits and misses alike.
        string path = "unchanged";
        var bytes = _host.Loader(name, ref path);
        Assert.Equal("unchanged", path);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    private void WriteFile(string relative, string text)
    {
        var file = Path.Combine(_storage, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Theory]
    [InlineData(true, "lua/ui/dlg/main.lua", "assets/gameassets/scripts/ui/dlg/main.lua.bytes")]
    [InlineData(false, "lua32/ui/dlg/main.lua", "assets/gameassets/scripts32/ui/dlg/main.lua.bytes")]
    public void ADottedNameIsAPathInTheWordSizesFolders(bool is64Bit, string file, string asset)
    {
        _host.Environment.Is64Bit = is64Bit;
        _host.Environment.FileMode = true;
        _bundle.Assets[asset] = "from bundle";
        // No file exists yet, so file mode falls back to the bundle and one request is recorded.
        // Once the file is written the same name comes from the file, and the request count stays
        // at 1 because the bundle is not asked again.
        Assert.Equal("from bundle", Load("ui.dlg.main"));
        Assert.Equal(new[] { asset }, _bundle.Requests);
        WriteFile(file, "from file");
        Assert.Equal("from file", Load("ui.dlg.main"));
        Assert.Single(_bundle.Requests);
    }

    [Fact]
    public void BundleModeDoesNotLookAtTheFiles()
    {
        WriteFile("lua/main.lua", "from file");
        _bundle.AddScript("main", "from bundle");
        Assert.Equal("from bundle", Load("main"));
    }

    [Fact]
    public void A_module_file_that_links_out_of_the_storage_is_refused_by_name_unread()
    {
        var outside = Directory.CreateTempSubdirectory("lua-loader-outside-");
        try
        {
            File.WriteAllText(Path.Combine(outside.FullName, "rules.lua"), "return 'outside'");
            Directory.CreateDirectory(Path.Combine(_storage, "lua"));
            // The folder lua/game is a link to a directory outside the storage, so game.rules
            // resolves to a path that looks local but is not. The bundle holds the same module to
            // show that the refusal does not turn into a fallback: its request list stays empty.
            Directory.CreateSymbolicLink(Path.Combine(_storage, "lua", "game"), outside.FullName);
            _host.Environment.FileMode = true;
            _bundle.Assets["assets/gameassets/scripts/game/rules.lua.bytes"] = "from bundle";

            var refused = Assert.Throws<UnauthorizedAccessException>(() => Load("game.rules"));

            Assert.Contains("leads outside the game's storage and content", refused.Message);
            Assert.Empty(_bundle.Requests);
        }
        finally
        {
            outside.Delete(true);
        }
    }

    [Fact]
    public void AModuleInNeitherPlaceIsNothing()
    {
        _host.Environment.FileMode = true;
        Assert.Null(Load("absent.module"));
    }

    [Fact]
    public void RequireInScriptsGoesThroughTheLoader()
    {
        _host.Environment.FileMode = true;
        WriteFile("lua/game/rules.lua", "return { from = 'file' }");
        _bundle.AddScript("game.ui", "return { from = 'bundle' }");
        // Init needs a main module with an init function, so the bundle supplies a minimal one
        // beside the modules under test.
        _bundle.AddScript("main", "return { init = function() end }");
        var routines = new FakeRoutines();
        _host.Environment.Routines = routines;
        _host.Init();
        try
        {
            Assert.Equal("file bundle", _host.DoString("return require('game.rules').from .. ' ' .. require('game.ui').from"));
        }
        finally
        {
            _host.Destory();
        }
    }
}
