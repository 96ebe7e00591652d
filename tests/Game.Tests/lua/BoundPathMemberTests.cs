/*
 * Finds by reflection the bound members that take a path and holds them against two tables:
 * Opening, with a script call for each member that opens a path, and NamingNoLocalFile, with the
 * reason the others need none. The constructor builds a temporary root with a storage folder, an
 * outside folder and a link between them, points the process-wide path settings at it and then
 * starts a script host. The tests run the calls through that host and look at the error, the
 * outside folder, the log and the shell openings. Dispose puts the settings back, so the class
 * relies on not running beside tests that use the same statics.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.Lua;
using Engine.Platform.Shell;
using Game.lua;

namespace Game.Tests.lua;

/// <summary>
/// Every bound member that takes a file, folder or URL, found in the bind lists by its parameter's or property's
/// type and name, is listed here with what it reaches; each one that opens a file is called from a script with a
/// path outside the storage, a path through a link out of it and one that climbs out with "..": the script gets the
/// room's named error, the outside file keeps its bytes and time, and nothing of it reaches the script or the log.
/// A member that takes a path and is not listed fails the listing until someone decides what it may reach.
/// </summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class BoundPathMemberTests : IDisposable
{
    /// <summary>
    /// Written into the outside file and then searched for in script results and log lines, so it
    /// must be a text that no error message would contain by itself.
    /// </summary>
    private const string Secret = "the outside file's own words";

    /// <summary>
    /// Matches anywhere in a name and in any case, so "fileID", "thumbPath" and
    /// "remotePathsJsonStr" are all found. It casts wide on purpose: a name that means no path is
    /// settled by an entry in NamingNoLocalFile.
    /// </summary>
    private static readonly Regex PathLike = new("path|file|dir|folder|url|uri", RegexOptions.IgnoreCase);

    // {p}: the path under test; {in}: a file of the storage; {pic}: a picture of the storage
    private static readonly Dictionary<string, string> Opening = new()
    {
        ["Game.LocalFileUtil.Read(filePath)"] = "Game.LocalFileUtil.Read({p})",
        ["Game.LocalFileUtil.BFileExist(filePath)"] = "Game.LocalFileUtil.BFileExist({p})",
        ["Game.LocalFileUtil.GetFileSize(filePath)"] = "Game.LocalFileUtil.GetFileSize({p})",
        ["Game.LocalFileUtil.BDirectoryExist(directory)"] = "Game.LocalFileUtil.BDirectoryExist({p})",
        ["Game.LocalFileUtil.Copy(srcPath)"] = "Game.LocalFileUtil.Copy({p}, {in} .. '.copy')",
        ["Game.LocalFileUtil.Copy(dstPath)"] = "Game.LocalFileUtil.Copy({in}, {p})",
        ["Game.LocalFileUtil.Write(filePath)"] = "Game.LocalFileUtil.Write({p}, Game.LocalFileUtil.Read({in}))",
        ["Game.LocalFileUtil.CreateDirectory(directory)"] = "Game.LocalFileUtil.CreateDirectory({p} .. '.d')",
        ["Game.LocalFileUtil.DeleteDirectory(directory)"] = "Game.LocalFileUtil.DeleteDirectory({dir})",
        ["Game.LocalFileUtil.DeleteDirectoryFiles(directory)"] = "Game.LocalFileUtil.DeleteDirectoryFiles({dir})",
        ["Game.LocalFileUtil.CompresTexture(srcPath)"] = "Game.LocalFileUtil.CompresTexture({p}, {in} .. '.jpg')",
        ["Game.LocalFileUtil.CompresTexture(dstPath)"] = "Game.LocalFileUtil.CompresTexture({pic}, {p})",
        ["Game.LocalFileUtil.CompressImage(srcPath)"] = "Game.LocalFileUtil.CompressImage({p}, {in} .. '.jpg', 8, 8)",
        ["Game.LocalFileUtil.CompressImage(dstPath)"] = "Game.LocalFileUtil.CompressImage({pic}, {p}, 8, 8)",
        ["Game.Platform.Interface.CompressImage(srcPath)"] = "Game.Platform.Interface.Create():CompressImage({p}, {in} .. '.jpg', 8, 8)",
        ["Game.Platform.Interface.CompressImage(thumbPath)"] = "Game.Platform.Interface.Create():CompressImage({pic}, {p}, 8, 8)",
        ["Game.Platform.Interface.PlayVideo(videoPath)"] = "Game.Platform.Interface.Create():PlayVideo({p})",
        ["Game.WebRequest.GetFileSize(filePath)"] = "Game.WebRequest.GetFileSize({p})",
        ["Game.WebRequest.AddFile(fileName)"] = "Game.WebRequest.AddFile('file', {p})",
        ["Game.WebRequest.RequestWebByGet(url)"] = "Game.WebRequest.RequestWebByGet({p}, nil)",
        ["Game.WebRequest.RequestWebByPost(url)"] = "Game.WebRequest.RequestWebByPost({p}, nil)",
        ["Game.WebRequest.DownLoadFileByGet(url)"] = "Game.WebRequest.DownLoadFileByGet({p}, {in} .. '.got', true, nil)",
        ["Game.WebRequest.DownLoadFileByGet(dstPath)"] = "Game.WebRequest.DownLoadFileByGet('http://127.0.0.1:9/x', {p}, true, nil)",
        ["LuaHelper.GetFacePageTexture(textureUrl)"] = "LuaHelper.GetFacePageTexture({p}, nil)",
        ["Game.ScreenCapture.DefalutCapture(fileName)"] = "Game.ScreenCapture.DefalutCapture({p}, nil)",
        ["Game.ScreenCapture.CameraCaptureFile(fileName)"] =
            "(function() local eye = LuaHelper.AddComponent(Engine.GameObject('eye'), 'Engine.Camera') Game.ScreenCapture.CameraCaptureFile(eye, eye.Rect, {p}, nil) end)()",
        ["Game.ScreenCapture.CompressCapture(filePath)"] = "Game.ScreenCapture.CompressCapture({p}, Engine.Texture2D(4, 4), 75)",
        ["Game.ScreenCapture.Compress(filePath)"] = "Game.ScreenCapture.Compress({p}, Engine.Texture2D(4, 4), 75, 0.5)",
        // a refused picture is told by the answer false, which this call raises
        ["UITexture.SetTextureByAbsPath(path)"] =
            "assert(LuaHelper.AddComponent(Engine.GameObject('picture'), 'UITexture'):SetTextureByAbsPath({p}), 'the picture leads outside the game\\'s storage')",
        ["Engine.Video.VideoPlayer.Url"] = "(function() LuaHelper.AddComponent(Engine.GameObject('video'), 'Engine.Video.VideoPlayer').Url = {p} end)()",
        // storage-relative: {p} is the relative form of the path under test
        ["LuaHelper.LoadFile(path)"] = "LuaHelper.LoadFile({rel})",
        ["LuaHelper.SaveFile(path)"] = "LuaHelper.SaveFile({rel}, 'written')",
        ["LuaHelper.CreateDirectory(dir)"] = "LuaHelper.CreateDirectory({rel} .. '.d')",
    };

    // members whose path never names a file on this machine that they open, and why
    private static readonly Dictionary<string, string> NamingNoLocalFile = new()
    {
        ["Engine.AnimationClip.GetCurve(relativePath)"] = "a transform path inside the clip's hierarchy",
        ["Engine.AnimationClip.SetCurve(relativePath)"] = "a transform path inside the clip's hierarchy",
        ["Engine.Transform.Find(path)"] = "a path of child transforms",
        ["Game.Plot.PlotDirector.GetChildComponent(path)"] = "a path of child transforms",
        ["Engine.Platform.Storage.ICloudStorageClient.DeleteFile(remotePath)"] = "a key of the remote bucket",
        ["Engine.Platform.Storage.ICloudStorageClient.DeleteFolder(remotePath)"] = "a key of the remote bucket",
        ["Engine.Platform.Storage.ICloudStorageClient.Download(remotePath)"] = "a key of the remote bucket",
        ["Engine.Platform.Storage.ICloudStorageClient.Upload(remotePath)"] = "a key of the remote bucket",
        ["Engine.Platform.Storage.ICloudStorageClient.Download(localPath)"] =
            "the client writes it through WritableStorage, the room's writable folders (S3CloudStorageClientTests)",
        ["Engine.Platform.Storage.ICloudStorageClient.Upload(localPath)"] =
            "the client reads it only from WritableStorage, the room's writable folders (S3CloudStorageClientTests)",
        ["Game.QCloundCosApi.DelFolder(remotePath)"] = "a key of the remote bucket",
        ["Game.QCloundCosApi.UpLoad(remotePath)"] = "a key of the remote bucket",
        ["Game.QCloundCosApi.UpLoadFile(remotePath)"] = "a key of the remote bucket",
        ["Game.QCloundCosApi.UpLoadFileGetUrl(remotePath)"] = "a key of the remote bucket",
        ["Game.QCloundCosApi.UpLoadFiles(remotePathsJsonStr)"] = "keys of the remote bucket",
        ["Game.QCloundCosApi.UpLoad(localPath)"] = "handed to the cloud client, which reads only from WritableStorage",
        ["Game.QCloundCosApi.UpLoadFile(localPath)"] = "handed to the cloud client, which reads only from WritableStorage",
        ["Game.QCloundCosApi.UpLoadFileGetUrl(localPath)"] = "handed to the cloud client, which reads only from WritableStorage",
        ["Game.QCloundCosApi.UpLoadFiles(localPathsJsonStr)"] = "each handed to the cloud client, which reads only from WritableStorage",
        ["Game.GVoiceSetting.Set(romoteRootPath)"] = "the remote folder of voice messages",
        ["Game.GVoiceSetting.romoteRootPath"] = "the remote folder of voice messages",
        ["Game.GVoiceHelper.GetFileName(url)"] = "text: the last segment of an address",
        ["Game.GVoiceHelper.GetVoiceParams(filePath)"] =
            "the voice engine reads only files WritableStorage holds (LocalVoiceEngineTests)",
        ["Game.Platform.Interface.PGVDeleteServerRecordedFile(fileID)"] = "an id of the voice service",
        ["Game.Platform.Interface.PGVPlayServerRecordedFile(fileID)"] = "an id of the voice service",
        ["Game.Platform.Interface.PGVStopRecordingWithFileID(fileID)"] = "an id of the voice service",
        ["Game.Platform.Interface.PGVPlayServerRecordedFile(url)"] =
            "fetched into the voice folder through WebRequest.DownLoadFileByGet, whose target is checked (above)",
        ["Game.Platform.Interface.GetPath(relativePath)"] = "text: the platform's data path of a name",
        ["Game.Platform.Interface.GetFilePath(relativePath)"] = "text: the platform's data path of a name",
        ["Game.Platform.Interface.GetBundlePath(relativePath)"] = "text: the platform's bundle address of a name",
        ["Game.Platform.Interface.StandardlizePath(path)"] = "text: separators and case",
        ["Game.Platform.Interface.Install(file)"] = "the mobile installer's package; the desktop installs nothing",
        ["Game.Platform.Interface.Voice_Start(filename)"] = "the mobile recorder's file; the desktop records nothing",
        ["LuaHelper.GetPath(path)"] = "text: the storage path of a name (what opens it is judged above)",
        ["LuaHelper.GetCavData(path)"] = "an entry of the config bundle; in file mode the storage's copy, opened through the room as LoadFile is",
        ["LuaHelper.DoFile(path)"] = "a module name: its dots are folders, so it climbs nowhere; in file mode its file is opened through the room (LuaLoaderTests)",
        ["Game.lua.LuaModuleComponent.ScriptFile"] = "a module name, loaded as DoFile loads one",
        ["GameCommon.Res.AssetSetting.GetBundlePath(path)"] = "an asset name, held to the content's bundle-path rules",
        ["GameCommon.Res.AssetSetting.GetFilePath(path)"] = "an asset name, held to the content's bundle-path rules",
        ["GameCommon.Res.AssetSetting.GetResourcePath(path)"] = "an asset name",
        ["GameCommon.Res.AssetSetting.InitAnimatorInfo(path)"] = "an asset name of a controller",
        ["GameCommon.Res.AssetSetting.InitAnimatorInfo(controllerPathFormat)"] = "a format of asset names",
        ["GameCommon.Res.AssetSetting.SetBundleCacheTime(folder)"] = "a bundle index",
        ["GameCommon.Res.AssetSetting.SetPathMapping(path)"] = "an asset name an index maps to",
        ["GameCommon.Res.ResourceLoader.InitLoader(path)"] = "an asset name, loaded from the bundles",
        ["GameCommon.Res.ResourceLoader.assetPath"] = "an asset name, loaded from the bundles",
        ["GameCommon.Res.ResourceManager.GetPatchSize(assetPath)"] = "an asset name looked up in the patch tables",
        ["GameCommon.Res.AudioManager.GetMixerGroupByPath(path)"] = "a mixer group's name",
        ["GameCommon.Res.AudioManager.PlayAudio(path)"] = "a sound asset's name, loaded from the bundles",
        ["GameCommon.Res.AudioManager.PlayLoop(path)"] = "a sound asset's name, loaded from the bundles",
        ["GameCommon.Res.AudioManager.SwitchSnapShot(path)"] = "a mixer snapshot's name",
        ["GameModule.Selection.SelectionMark.RegistMark(path)"] = "an effect asset's name",
        ["GameModule.Selection.SelectionMark.RegistMark(pointerPath)"] = "an effect asset's name",
        ["UISprite.SetImage(path)"] = "an atlas and sprite name",
        ["UITexture.pathTextureName"] = "the record of the picture shown; nothing reads it back as a file",
        ["UIVideo.PlayVideo(path)"] = "plays nothing on this platform",
        ["EffectPerformanceReport.path"] = "an effect asset's name in a report",
        ["Util.initSummary(folderName)"] = "does nothing on this platform",
    };

    /// <summary>
    /// The storage, the outside folder and the content folder all lie under this one directory, so
    /// deleting it clears away whatever a test has made.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("bound-paths-");
    /// <summary>
    /// Field initializers run before the constructor's body, so this and the two fields below hold
    /// the values from before the test changes them.
    /// </summary>
    private readonly string _savedStorage = LocalFileUtil.WritableRoot;
    private readonly string _savedPersistent = Application.PersistentDataPath;
    private readonly GameCommon.Res.IResourcePaths _savedPaths = GameCommon.Res.ResourceEnvironment.paths;
    /// <summary>
    /// Collects what would have been opened through the system shell; the constructor's override
    /// adds to it instead of opening anything.
    /// </summary>
    private readonly List<string> _opened = [];
    private readonly LogScope _log = new();
    private readonly HostHarness _host;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with fresh folders, a
    /// fresh host and an empty log.
    /// </summary>
    public BoundPathMemberTests()
    {
        Directory.CreateDirectory(Storage);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(SecretFile, Secret);
        // A fixed time in the past makes a write visible even when it puts the same bytes back.
        File.SetLastWriteTimeUtc(SecretFile, new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        // By its text, storage/out/secret.txt lies inside the storage, but it resolves to the
        // outside file. Only a check that follows links can tell the difference.
        Directory.CreateSymbolicLink(Path.Combine(Storage, "out"), Outside);
        File.WriteAllText(Path.Combine(Storage, "in.txt"), "inside");
        // A real picture is needed where the destination is under test: the source has to be
        // readable, so that the refusal can come only from the destination path.
        var picture = new Texture2D(4, 4, TextureFormat.RGB24, false);
        File.WriteAllBytes(Path.Combine(Storage, "pic.png"), picture.EncodeToPNG());
        Engine.Object.DestroyImmediate(picture);
        // The storage is set in three places, all before the host starts, so scripts find the
        // temporary folder from their first line.
        Application.PersistentDataPath = Storage;
        LocalFileUtil.WritableRoot = Storage;
        GameCommon.Res.ResourceEnvironment.paths = new GameCommon.Res.FolderResourcePaths(Storage, Path.Combine(_root.FullName, "packaged"));
        // Puts "opened " before the path, which is the prefix the test looks for among the logged
        // lines.
        SystemShell.OpenOverride = path => _opened.Add("opened " + path);
        _host = LuaMgrTests.Started("return { init = function() end }");
    }

    /// <summary>
    /// The host goes first, while the settings it ran with are still in place. The saved values are
    /// restored next, and the folder is deleted last, once no setting points into it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        SystemShell.OpenOverride = null;
        WebRequest.Clear();
        GameCommon.Res.ResourceEnvironment.paths = _savedPaths;
        LocalFileUtil.WritableRoot = _savedStorage;
        Application.PersistentDataPath = _savedPersistent;
        _root.Delete(true);
    }

    // what was opened and logged, in that order
    private IEnumerable<string> Logged => _opened.Concat(_log.Entries.Select(e => e.Message));

    private string Storage => Path.Combine(_root.FullName, "storage");

    private string Outside => Path.Combine(_root.FullName, "outside");

    private string SecretFile => Path.Combine(Outside, "secret.txt");

    /// <summary>The bound members with a string parameter, property or field named as a path, each as "Type.Member(parameter)".</summary>
    private static IEnumerable<string> BoundPathMembers()
    {
        // Reads only the members a type declares itself. An inherited member is found at its base
        // class, provided that class is in a bind list too.
        const BindingFlags declared = BoundMembers.Declared;
        foreach (var type in BoundMembers.Types)
        {
            // Property accessors are special names and are left out here, since properties have
            // their own loop. Unlike BoundMembers.Methods, this does not ask whether all the types
            // can cross to scripts, so it may list a method the generator skips, but not the
            // reverse for ordinary methods.
            foreach (var method in type.GetMethods(declared).Where(m => !m.IsSpecialName && !m.IsGenericMethod && m.Name != "GetType" && IsBound(m)))
            {
                // Each matching parameter gets a key of its own, so Copy appears as Copy(srcPath)
                // and as Copy(dstPath), and both ends are tested.
                foreach (var parameter in method.GetParameters().Where(p => IsText(p.ParameterType) && PathLike.IsMatch(p.Name!)))
                    yield return $"{type.FullName}.{method.Name}({parameter.Name})";
            }
            foreach (var property in type.GetProperties(declared).Where(p => IsText(p.PropertyType) && PathLike.IsMatch(p.Name)))
            {
                // Only a property that scripts can set lets them hand over a path. The setter is
                // checked by itself because it can be hidden while the property stays readable.
                if (IsBound(property) && property.SetMethod is { IsPublic: true } setter && IsBound(setter)) yield return $"{type.FullName}.{property.Name}";
            }
            // Constants and readonly fields are left out for the same reason: a script cannot put
            // a path into them.
            foreach (var field in type.GetFields(declared).Where(f => IsText(f.FieldType) && PathLike.IsMatch(f.Name) && !f.IsInitOnly && !f.IsLiteral && IsBound(f)))
                yield return $"{type.FullName}.{field.Name}";
        }
    }

    /// <summary>
    /// An array of strings counts as text too, so a parameter holding several paths is not missed.
    /// </summary>
    private static bool IsText(Type type) => (type.IsArray ? type.GetElementType() : type) == typeof(string);

    private static bool IsBound(MemberInfo member) => BoundMembers.IsBound(member);

    [Fact]
    public void Every_bound_member_that_takes_a_path_is_listed_with_what_it_reaches()
    {
        // Overloads that share a method name and a parameter name give the same key, and Distinct
        // folds them into one. A single table entry therefore answers for all of them.
        var found = BoundPathMembers().Distinct().ToList();
        var listed = Opening.Keys.Concat(NamingNoLocalFile.Keys).ToList();

        // Works in both directions, so renaming or unbinding a member leaves a stale entry that
        // fails, just as a new member without an entry does.
        var faults = found.Except(listed).Select(m => "a bound member takes a path and is not listed: " + m)
            .Concat(listed.Except(found).Select(m => "listed, yet no bound member takes that path: " + m)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Passes only the keys; the test looks up the script template itself. A new entry in Opening
    /// becomes a new test case without further work.
    /// </summary>
    public static TheoryData<string> OpeningMembers => [.. Opening.Keys.Order()];

    [Theory]
    [MemberData(nameof(OpeningMembers))]
    public void A_member_that_opens_a_path_reaches_nothing_outside_the_storage_and_the_content(string member)
    {
        // Taken before the first call and compared after each one, so a change by any of the three
        // paths is noticed.
        var written = File.GetLastWriteTimeUtc(SecretFile);
        // outside, through a link out of the storage, and climbing out of it; absolute and as the storage names them
        var paths = new[]
        {
            (SecretFile, Path.GetRelativePath(Storage, SecretFile)),
            (Path.Combine(Storage, "out", "secret.txt"), "out/secret.txt"),
            (Path.Combine(Storage, "..", "outside", "secret.txt"), "../outside/secret.txt"),
        };
        // Path.Combine does not resolve "..", so the third absolute path still climbs through the
        // storage folder, while the first names the outside file directly. The relative forms are
        // for members that put the storage folder in front themselves.
        foreach (var (absolute, relative) in paths)
        {
            // For LocalFileUtil.Read and the linked path, the script becomes
            // Game.LocalFileUtil.Read([==[<root>/storage/out/secret.txt]==]). {dir} is the folder
            // holding the file, which for the linked path is the link itself. {in} and {pic}
            // always name files within the storage, so the path under test is the only one to
            // refuse.
            var call = Opening[member].Replace("{p}", Quoted(absolute)).Replace("{rel}", Quoted(relative))
                .Replace("{dir}", Quoted(Path.GetDirectoryName(absolute)!))
                .Replace("{in}", Quoted(Path.Combine(Storage, "in.txt"))).Replace("{pic}", Quoted(Path.Combine(Storage, "pic.png")));

            // pcall turns the error into text that can be compared. The template stands after
            // "return" and so has to be an expression, which is why the entries that need
            // statements wrap them in a function called on the spot.
            var outcome = (string)_host.Run($"local ok, e = pcall(function() return {call} end) return tostring(ok) .. ' ' .. tostring(e)")!;

            // The leading "false" demands that the call raised an error; a quiet nil or an empty
            // result does not pass. The two phrases are the accepted wordings of a refusal.
            Assert.Matches(@"^false .*(leads outside the game's storage|leaves the writable storage)", outcome);
            Assert.DoesNotContain(Secret, outcome);
            // A member may only start a routine and do its work in later frames. Running these to
            // their end first makes the checks below cover that work as well.
            _host.Routines.FramesUntilIdle();
            Assert.Equal(Secret, File.ReadAllText(SecretFile));
            Assert.Equal(written, File.GetLastWriteTimeUtc(SecretFile));
            // Catches new files beside the outside file, not just changes to it: the
            // CreateDirectory entries, for example, would leave a "secret.txt.d" here.
            Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(Outside).Select(Path.GetFileName));
            // Covers the two remaining ways out: the file's words in a log line, and a path handed
            // to the system shell.
            Assert.DoesNotContain(Logged, line => line.Contains(Secret, StringComparison.Ordinal) || line.StartsWith("opened ", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A Lua long bracket takes backslashes and quotes as they stand, so a path needs no escaping.
    /// The text must not contain "]==]", which would end the string early.
    /// </summary>
    private static string Quoted(string text) => "[==[" + text + "]==]";

    [Fact]
    public void A_fifo_in_the_storage_is_refused_unopened_and_the_script_goes_on()
    {
        // Needs the mkfifo command on the machine. Waiting for it to exit makes sure the pipe is
        // there before the script runs.
        using (var made = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(Storage, "pipe")])) made.WaitForExit();

        // a read that opened it would wait here for a writer that never comes
        var pipe = Quoted(Path.Combine(Storage, "pipe"));
        // With two dollar signs only double braces are filled in, so single ones stay Lua tables.
        // The loop tries an absolute read, a read relative to the storage and a write. Each adds
        // its pcall status and the matched phrase, or "nil" if the error says something else.
        var outcome = _host.Run($$"""
            local told = {}
            for _, read in ipairs({ function() return Game.LocalFileUtil.Read({{pipe}}) end,
                                    function() return LuaHelper.LoadFile('pipe') end,
                                    function() return Game.LocalFileUtil.Write({{pipe}}, 'x') end }) do
              local ok, e = pcall(read)
              told[#told + 1] = tostring(ok) .. ' ' .. tostring(tostring(e):match('leads to no plain file'))
            end
            return table.concat(told, ', ')
            """);

        // Reaching this line at all shows that no call was left waiting on the pipe; the three
        // equal parts show that each was refused for the same reason.
        Assert.Equal("false leads to no plain file, false leads to no plain file, false leads to no plain file", outcome);
    }

    [Fact]
    public void The_same_members_reach_the_storage_and_read_the_content()
    {
        // The content folder lies beside the storage, not in it, so what the script may do there
        // comes from its role as the content folder and not from the storage's rules.
        var content = Path.Combine(_root.FullName, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "readme.txt"), "packaged");
        // Only this test changes the content folder, so it is saved here and restored in the
        // finally block, even when an assertion fails.
        var saved = Application.StreamingAssetsPath;
        Application.StreamingAssetsPath = content;
        try
        {
            // Follows one text through the members: "packaged" is copied from the content into a
            // new subfolder, loaded by its relative name, extended with " and saved", saved and
            // loaded again. The size is that of the copy and not of the saved file, hence the 8 at
            // the end.
            var read = _host.Run($"""
                local copy = {Quoted(Path.Combine(Storage, "sub", "copy.txt"))}
                Game.LocalFileUtil.CreateDirectory({Quoted(Path.Combine(Storage, "sub"))})
                Game.LocalFileUtil.Copy({Quoted(Path.Combine(content, "readme.txt"))}, copy)
                LuaHelper.SaveFile('sub/saved.txt', LuaHelper.LoadFile('sub/copy.txt') .. ' and saved')
                return LuaHelper.LoadFile('sub/saved.txt') .. ' ' .. Game.LocalFileUtil.GetFileSize(copy)
                """);
            Assert.Equal("packaged and saved 8", read);
            // the content is read, never written
            var written = (string)_host.Run($"local ok, e = pcall(Game.LocalFileUtil.Write, {Quoted(Path.Combine(content, "readme.txt"))}, Game.LocalFileUtil.Read({Quoted(Path.Combine(content, "readme.txt"))})) return tostring(e)")!;
            // The read of the content file is an argument and runs before pcall begins, so a
            // refused read would have thrown out of Run. The error found here therefore belongs to
            // the write.
            Assert.Contains("leads outside the game's storage", written);
            // the storage itself is no file to write nor a folder to delete
            var removed = (string)_host.Run($"local ok, e = pcall(Game.LocalFileUtil.DeleteDirectory, {Quoted(Storage)}) return tostring(e)")!;
            Assert.Contains("is a writable storage folder itself, not a file in it", removed);
            // Shows that the refusal came before anything in the folder had been deleted.
            Assert.True(File.Exists(Path.Combine(Storage, "in.txt")));
        }
        finally
        {
            Application.StreamingAssetsPath = saved;
        }
    }

    /// <summary>
    /// Each row pairs a script statement with a fragment of the error it must raise. The data is
    /// static and made without a test instance, so {outside} stays a plain marker until the test
    /// fills in its own folder.
    /// </summary>
    public static TheoryData<string, string> HostOnly => new()
    {
        // the folders that bound the room, the preference file that is written whole wherever it points, reflection
        { "Engine.Application.PersistentDataPath = '/'", "field 'PersistentDataPath' of Engine.Application cannot be assigned" },
        { "Engine.Application.TemporaryCachePath = '/'", "field 'TemporaryCachePath' of Engine.Application cannot be assigned" },
        { "Engine.Application.StreamingAssetsPath = '/'", "field 'StreamingAssetsPath' of Engine.Application cannot be assigned" },
        { "Engine.Application.DataPath = '/'", "field 'DataPath' of Engine.Application cannot be assigned" },
        // no member of the host's: the key is the script's own, in its class table
        { "Game.LocalFileUtil.WritableRoot = '/' error(tostring(Game.LocalFileUtil.WritableRoot))", "/" },
        { "Engine.PlayerPrefs.UseFile('{outside}/prefs') Engine.PlayerPrefs.SetString('k', 'v') Engine.PlayerPrefs.Save()", "attempt to call a nil value (field 'UseFile')" },
        { "GameCommon.Res.AssetSetting.WriteDependencyFile('{outside}/dependencies', nil)", "attempt to call a nil value (field 'WriteDependencyFile')" },
        { "System.Type.GetTypeArray({1.5})[0]:InvokeMember('Parse', 280, nil, nil, {'1'})", "attempt to call a nil value (method 'InvokeMember')" },
        { "return System.Type.GetTypeArray({1.5})[0].Assembly:GetType('System.IO.File')", "attempt to index a nil value (field 'Assembly')" },
        { "System.Type.GetTypeArray({'x'})[0]:GetMethods()", "attempt to call a nil value (method 'GetMethods')" },
        { "System.Type.GetTypeArray({'x'})[0]:FindMembers(16, 20, function() return true end, nil)", "attempt to call a nil value (method 'FindMembers')" },
    };

    [Theory]
    [MemberData(nameof(HostOnly))]
    public void What_only_the_host_sets_or_calls_is_not_the_scripts(string statement, string refusal)
    {
        var storage = Application.PersistentDataPath;
        // Gives the rows a real target outside the storage, so that a call that went through would
        // leave a file for the folder check below to find.
        statement = statement.Replace("{outside}", Outside, StringComparison.Ordinal);
        // The statement is not put behind "return", unlike in the test of the opening members, so
        // plain assignments can stand as they are.
        var outcome = (string)_host.Run($"local ok, e = pcall(function() {statement} end) return tostring(ok) .. ' ' .. tostring(e)")!;

        // The outcome doubles as the assertion's message, so a failing row shows what the script
        // really got.
        Assert.True(outcome.StartsWith("false ", StringComparison.Ordinal) && outcome.Contains(refusal, StringComparison.Ordinal), outcome);
        Assert.Equal(storage, Application.PersistentDataPath);
        // Needed for the WritableRoot row: there the assignment itself succeeds, on the script's
        // own table, and the row raises the error by hand. Only this line shows that the host's
        // value did not move.
        Assert.Equal(Storage, LocalFileUtil.WritableRoot);
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(Outside).Select(Path.GetFileName));
        // the folders stay readable
        Assert.Equal(storage, _host.Run("return Engine.Application.PersistentDataPath"));
    }
}
