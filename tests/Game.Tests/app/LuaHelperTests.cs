/*
 * Checks the LuaHelper functions for storage paths and files, text conversion, object statistics,
 * scene lookups, language choice, web addresses and label translation. Each class covers one area
 * and does not depend on the others. Several of these functions work on state shared by the whole
 * process, such as the resource paths, the preferences, the launcher platform and the translation
 * function. The classes that replace such state reset it in Dispose and share one collection, so
 * that their tests do not run side by side.
 */
using System.Text;
using Engine;
using GameCommon.Res;

namespace Game.Tests.app;

/// <summary>
/// Only resolves paths, with the folders passed in as an argument, so the process-wide resource
/// paths stay untouched.
/// </summary>
public sealed class LuaHelperFileTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("writable-");
    private readonly FolderResourcePaths _paths;

    public LuaHelperFileTests() => _paths = new FolderResourcePaths(Path.Combine(_root.FullName, "storage"), Path.Combine(_root.FullName, "packaged"));

    public void Dispose() => _root.Delete(true);

    /// <summary>
    /// Either slash separates folders, and ".." is allowed while the result stays inside:
    /// a/../b.txt is b.txt. An empty path is the storage folder itself. Both sides go through
    /// GetFullPath, so places are compared and not spellings.
    /// </summary>
    [Theory]
    [InlineData("save/Slot1.JSON", "save/slot1.json")]
    [InlineData("save\\Slot1.json", "save/slot1.json")]
    [InlineData("a/../b.txt", "b.txt")]
    [InlineData("", "")]
    public void PathsInsideTheStorageResolveLowerCased(string path, string expected) =>
        Assert.Equal(Path.GetFullPath(_paths.GetPath(expected)), Path.GetFullPath(LuaHelper.WritablePath(path, _paths)));

    /// <summary>
    /// What counts is where the path ends, not how it starts: save/../../escape.txt goes one folder
    /// down and two up, and so leaves the storage. An absolute path is refused as well.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("save/../../escape.txt")]
    [InlineData("..\\..\\escape.txt")]
    [InlineData("/etc/passwd")]
    public void PathsThatLeaveTheStorageAreRefused(string path) =>
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.WritablePath(path, _paths));

    /// <summary>
    /// The full path of storage2 begins with the full path of storage, so comparing the beginnings
    /// as plain text would let it in. The check has to respect the end of the folder name.
    /// </summary>
    [Fact]
    public void AStorageFolderNamedLikeTheRootsPrefixIsOutside() =>
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.WritablePath("../storage2/x.txt", _paths));
}

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class LuaHelperStorageTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("writable-");
    private readonly IResourcePaths _saved = ResourceEnvironment.paths;

    private readonly string _savedStorage = LocalFileUtil.WritableRoot;

    // the storage as the program wires it: the resource paths' and the scripts' files' one folder
    public LuaHelperStorageTests()
    {
        ResourceEnvironment.paths = new FolderResourcePaths(Path.Combine(_root.FullName, "storage"), Path.Combine(_root.FullName, "packaged"));
        LocalFileUtil.WritableRoot = Path.Combine(_root.FullName, "storage");
    }

    /// <summary>
    /// Puts both settings back before the folder they point to is deleted.
    /// </summary>
    public void Dispose()
    {
        ResourceEnvironment.paths = _saved;
        LocalFileUtil.WritableRoot = _savedStorage;
        _root.Delete(true);
    }

    [Fact]
    public void SaveReplacesTheWholeFileAndLoadReadsItBack()
    {
        // The folder is made under its lower-cased name, so "Save", "save" and "SAVE" below all
        // reach the same one, also on a file system that tells case apart.
        LuaHelper.CreateDirectory("Save");
        LuaHelper.SaveFile("save/slot.json", "{\"level\": 12, \"name\": \"Đạt\"}");
        // The second text is shorter than the first, so any remainder of the old content would
        // show.
        LuaHelper.SaveFile("save/slot.json", "{}");
        Assert.Equal("{}", LuaHelper.LoadFile("SAVE/slot.json"));
        var bytes = File.ReadAllBytes(LuaHelper.GetPath("save/slot.json"));
        Assert.Equal((byte)'{', bytes[0]); // no byte-order mark
        // Saving must not leave a temporary file beside the result.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(LuaHelper.GetPath("save/slot.json"))!, "*.tmp"));
    }

    /// <summary>
    /// Loading and saving treat a missing folder differently: loading gives empty text, while
    /// saving throws, since it does not create the folder. CreateDirectory has to come first.
    /// </summary>
    [Fact]
    public void AMissingFileLoadsAsEmptyTextAndSavingWithoutTheFolderFails()
    {
        Assert.Equal(string.Empty, LuaHelper.LoadFile("nothing/here.txt"));
        Assert.ThrowsAny<IOException>(() => LuaHelper.SaveFile("nothing/here.txt", "x"));
    }
}

public class LuaHelperTextTests
{
    /// <summary>
    /// A .data path gets .txt added and a .lua path gets .bytes, while .json stays as it is. Unlike
    /// storage paths, these keep their upper-case letters.
    /// </summary>
    [Theory]
    [InlineData("skill/skills.data", "assets/gameassets/skill/skills.data.txt")]
    [InlineData("ui/main.lua", "assets/gameassets/ui/main.lua.bytes")]
    [InlineData("Config/Table.json", "assets/gameassets/Config/Table.json")]
    public void DataPathsNameTheirTextAssets(string path, string asset) => Assert.Equal(asset, LuaHelper.DataAssetName(path));

    /// <summary>
    /// The sign is written once, in front of the whole offset: -9 hours and -30 minutes read as
    /// -09:30:00. Positive and zero offsets get no sign.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, "-05:00:00")]
    [InlineData(5, 30, "05:30:00")]
    [InlineData(0, 0, "00:00:00")]
    [InlineData(-9, -30, "-09:30:00")]
    public void ZoneOffsetsReadAsSignedHoursMinutesSeconds(int hours, int minutes, string text) =>
        Assert.Equal(text, LuaHelper.FormatOffset(new TimeSpan(hours, minutes, 0)));

    [Theory]
    [InlineData("plain ascii")]
    [InlineData("Tiếng Việt và ภาษาไทย")]
    [InlineData("emoji 🎮 outside the basic plane")]
    public void Utf16RoundTripsValidUtf8(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        // Encoding.Unicode is little-endian UTF-16, and GetBytes adds no byte-order mark, so the
        // helper must not add one either. The emoji needs a surrogate pair, which a conversion of
        // one unit at a time would break.
        Assert.Equal(Encoding.Unicode.GetBytes(text), LuaHelper.Utf8ToUtf16(utf8));
        Assert.Equal(utf8, LuaHelper.Utf16ToUtf8(LuaHelper.Utf8ToUtf16(utf8)));
    }

    // made straight into the result, with no text between: what the decoders make of ill-formed bytes all the same
    [Theory]
    [InlineData(new byte[] { 0x61, 0x80, 0x62 })]
    [InlineData(new byte[] { 0xE4, 0xB8 })]
    [InlineData(new byte[] { 0xF0, 0x9F, 0x90, 0x61 })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00 })]
    [InlineData(new byte[] { 0x00, 0xD8, 0x41, 0x00 })]
    [InlineData(new byte[] { 0x41, 0x00, 0x42 })]
    [InlineData(new byte[] { 0x3D, 0xD8, 0x8E, 0xDF })]
    [InlineData(new byte[0])]
    public void IllFormedBytesConvertAsTheDecodersReadThem(byte[] bytes)
    {
        // Each array is read once as UTF-8 and once as UTF-16, so one that is valid in the first
        // may be broken in the second. The expected bytes go the long way through a string, which
        // holds the helper to the decoders' replacement characters, in number and in place.
        Assert.Equal(Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(bytes)), LuaHelper.Utf8ToUtf16(bytes));
        Assert.Equal(Encoding.UTF8.GetBytes(Encoding.Unicode.GetString(bytes)), LuaHelper.Utf16ToUtf8(bytes));
    }

    [Fact]
    public void StatisticsLineUpHighestCountFirstAndDiffKeepsOnlyGrowth()
    {
        // The tables are static, so entries left by other code would add lines to the results.
        LuaHelper.allManagedObjects.Clear();
        LuaHelper.allManagedObjects["ui/panel/Button"] = 3;
        LuaHelper.allManagedObjects["Label"] = 7;
        // Keeps the counts as they are now, Button 3 and Label 7. The changes below must not reach
        // this saved copy, which the last comparison checks.
        LuaHelper.SaveLuaObjects();
        LuaHelper.allManagedObjects["ui/panel/Button"] = 5;
        LuaHelper.allManagedObjects["Label"] = 6;

        // A line holds the last part of the key, the count, and then the full key on a new line.
        // The order follows the counts, 6 before 5, not the order in which the keys were added.
        Assert.Equal(new[] { "Label:6\nLabel", "Button:5\nui/panel/Button" }, LuaHelper.GetAllManagedObjectStatistic());
        // Button grew from 3 to 5 and shows 2. Label fell from 7 to 6 and is left out.
        Assert.Equal(new[] { "Button:2\nui/panel/Button" }, LuaHelper.GetDiffObjectStatistic());
        Assert.Equal(new[] { "Label:7\nLabel", "Button:3\nui/panel/Button" }, LuaHelper.GetSavedManagedObjectStatistic());
        LuaHelper.allManagedObjects.Clear();
        LuaHelper.savedManagedObjects.Clear();
    }

    [Fact]
    public void VersionInfoIsAlwaysANewEmptyArray()
    {
        Assert.Empty(LuaHelper.VersionInfo());
        // Rules out one shared empty array: each caller gets its own.
        Assert.NotSame(LuaHelper.VersionInfo(), LuaHelper.VersionInfo());
    }
}

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class LuaHelperSceneTests
{
    public LuaHelperSceneTests() => _ = new EngineLoop(() => 0d);

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void FindBoneSearchesDepthFirstAndPassesOverTheExceptedSubtree()
    {
        // The Weapon branch comes first and has a Hand of its own, so a depth-first search meets
        // that one before the hand under the arm.
        var root = new GameObject("Bip");
        var skip = Child(root, "Weapon");
        Child(skip, "Hand");
        var spine = Child(root, "Spine");
        var hand = Child(Child(spine, "Arm"), "Hand");

        Assert.Same(hand, LuaHelper.FindBone(root, "Hand", "Weapon"));
        // Without the exception the search ends at the weapon's Hand.
        Assert.NotSame(hand, LuaHelper.FindBone(root, "Hand", null));
        // The search starts with the children: the root's own name is not matched. A null root
        // gives null instead of an error.
        Assert.Null(LuaHelper.FindBone(root, "Bip", null));
        Assert.Null(LuaHelper.FindBone(null, "Hand", null));
    }

    [Fact]
    public void IsNullCountsADestroyedObjectAsNull()
    {
        var go = new GameObject("gone");
        Assert.False(LuaHelper.IsNull(go));
        Assert.False(LuaHelper.IsNull(new object()));
        // After this the C# reference itself is still not null, so a plain null comparison of
        // references would miss it. An ordinary object, as above, must not be taken for a
        // destroyed one.
        Engine.Object.DestroyImmediate(go);
        Assert.True(LuaHelper.IsNull(go));
        Assert.True(LuaHelper.IsNull(null));
    }

    [Fact]
    public void TransformReadsOfANullTransformGiveTheDefaultsAndLogTheMisuse()
    {
        using var log = new Game.Tests.Util.LogCapture();
        LuaHelper.GetTransformForward(null, out var x, out var y, out var z);
        // The default forward direction is along positive z. The default rotation below has a w of
        // 0, where an identity rotation would have 1.
        Assert.Equal((0f, 0f, 1f), (x, y, z));
        LuaHelper.GetTransformRotation(null, out _, out _, out _, out var w);
        Assert.Equal(0f, w);
        // One error for each call: the misuse is logged every time and does not throw.
        Assert.Equal(new[] { "Transform Invalid", "Transform Invalid" }, log.Errors);
    }
}

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class LuaHelperLanguageTests : IDisposable
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid() + ".dat");
    private readonly ILauncherPlatform _saved = Launcher.Platform;
    private readonly FakePlatform _platform = new("en");

    public LuaHelperLanguageTests()
    {
        // A file with a name of its own keeps the test away from preferences stored elsewhere, and
        // DeleteAll starts it with none set.
        PlayerPrefs.UseFile(_prefs);
        PlayerPrefs.DeleteAll();
        Launcher.Platform = _platform;
    }

    public void Dispose()
    {
        Launcher.Platform = _saved;
        PlayerPrefs.DeleteAll();
        File.Delete(_prefs);
    }

    [Fact]
    public void SwitchingToTheBaseLanguageLeavesNoLanguageAndKeepsItAsLanguageCh()
    {
        LuaHelper.SwitchLangue(10);
        // Id 10 stored "en" under Language. Id 40 must remove that key again and write
        // Language_Ch, from which the current language is then read.
        LuaHelper.SwitchLangue(40);
        Assert.False(PlayerPrefs.HasKey(Boot.Language));
        Assert.Equal("zh-hans", PlayerPrefs.GetString(Boot.Language_Ch));
        Assert.Equal("zh-hans", LuaHelper.GetCurrentLanguageStr());
        Assert.Equal(40, LuaHelper.GetCurrentLanguage());
        // The platform is told of each switch, the one to the base language included.
        Assert.Equal(new[] { "en", "zh-hans" }, _platform.SdkLanguages);
    }

    [Fact]
    public void SwitchingToAnotherLanguageStoresItAndLeavesLanguageChAlone()
    {
        // Set beforehand to show which key wins: with both present, the current language is the
        // one under Language.
        PlayerPrefs.SetString(Boot.Language_Ch, "zh-hans");
        LuaHelper.SwitchLangue(36);
        Assert.Equal("th", LuaHelper.GetCurrentLanguageStr());
        Assert.Equal(36, LuaHelper.GetCurrentLanguage());
        Assert.Equal("zh-hans", PlayerPrefs.GetString(Boot.Language_Ch));
    }

    /// <summary>
    /// The two lookups fail in opposite directions: an id without a language when switching, and a
    /// stored code without an id when reading it back.
    /// </summary>
    [Fact]
    public void UnknownIdsAndStoredCodesAreErrors()
    {
        Assert.Throws<KeyNotFoundException>(() => LuaHelper.SwitchLangue(99));
        PlayerPrefs.SetString(Boot.Language, "fr");
        Assert.Throws<KeyNotFoundException>(() => LuaHelper.GetCurrentLanguage());
    }
}

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class LuaHelperWebTests : IDisposable
{
    /// <summary>
    /// Only the channel matters to these tests: ForChannel looks its entry up by it.
    /// </summary>
    private sealed class ChannelPlatform(string channel) : ILauncherPlatform
    {
        public void InitSDK()
        {
        }

        public bool IsSDKFinished() => true;

        public string GetSysLangue() => "en";

        public void setSDKLangue(string langue)
        {
        }

        public void PrintGameEvent(string eventID, string remark)
        {
        }

        public string GetChannel() => channel;
    }

    private readonly ILauncherPlatform _saved = Launcher.Platform;

    public LuaHelperWebTests() => Launcher.Platform = new ChannelPlatform("42");

    public void Dispose() => Launcher.Platform = _saved;

    [Fact]
    public void RoleServerParametersAreEncodedSoATokenWithAnAmpersandStaysOneValue()
    {
        var url = LuaHelper.RoleServerUrl("https://roles.example/q", "{\"a\":1}", "x&y=z", "7", "1");
        // Left as it is, the & in the token would end the value after x and begin another
        // parameter named y. Encoded, it stays one value, which the parsed query below confirms.
        Assert.Equal("https://roles.example/q?sdkData=%7B%22a%22%3A1%7D&token=x%26y%3Dz&channelId=7&reqType=1", url);
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query);
        Assert.Equal("x&y=z", query["token"]);
    }

    /// <summary>
    /// The language code goes in front of the extension, after an underscore.
    /// </summary>
    [Fact]
    public void TheAnnouncementIsFetchedInTheCurrentLanguage() =>
        Assert.Equal("https://cdn.example/anno/broadcast_en.txt", LuaHelper.BroadCastUrl("https://cdn.example/anno/broadcast.txt", "en"));

    /// <summary>
    /// The channel is 42, from the platform set in the constructor. Its own entry comes first, then
    /// the entry "0". With neither of them, or with no table at all, the result is a
    /// KeyNotFoundException.
    /// </summary>
    [Fact]
    public void AChannelWithoutAnEntryReadsTheEntryZeroAndNeitherIsAnError()
    {
        Assert.Equal("own", LuaHelper.ForChannel(new Dictionary<string, string> { ["42"] = "own", ["0"] = "zero" }, "x"));
        Assert.Equal("zero", LuaHelper.ForChannel(new Dictionary<string, string> { ["7"] = "other", ["0"] = "zero" }, "x"));
        Assert.Throws<KeyNotFoundException>(() => LuaHelper.ForChannel(new Dictionary<string, string> { ["7"] = "other" }, "x"));
        Assert.Throws<KeyNotFoundException>(() => LuaHelper.ForChannel<string>(null, "x"));
    }
}

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class LuaHelperLocalizationTests : IDisposable
{
    public LuaHelperLocalizationTests() => _ = new EngineLoop(() => 0d);

    /// <summary>
    /// The function is static, so one left set would go on translating labels in later tests.
    /// </summary>
    public void Dispose() => LuaHelper.LocalizationFunc = null;

    [Fact]
    public void TextIsTranslatedOnlyWhenATranslationIsSet()
    {
        var text = new GameObject("label").AddComponent<Engine.UI.Text>();
        text.Value = "Start";
        // With no function set the call must leave the label alone and not fail.
        LuaHelper.LocalizationText(text);
        Assert.Equal("Start", text.Value);

        // The function receives the label's text, and its result replaces that text in the same
        // label.
        LuaHelper.LocalizationFunc = s => "[" + s + "]";
        LuaHelper.LocalizationText(text);
        Assert.Equal("[Start]", text.Value);
    }
}
