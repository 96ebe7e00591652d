/*
 * Exercises the editor's platform interface together with `UpFile`, `LocalFileUtil` and
 * `SystemShell`: path building, picking files, and which files may be read or opened. The
 * constructor points the media configuration at a temporary folder, where thumbnails and copies
 * are expected. `Choose` replaces the native file dialog and `SystemShell.OpenOverride` records
 * what would be opened, so those tests need no desktop. Both hooks and the configuration are
 * static, so `Dispose` puts them back before the base class cleans up.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform.Shell;
using Game.Platform.Win;

namespace Game.Tests.Platform;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the static hooks swapped here
/// depend on.
/// </summary>
[Collection(PlatformCollection.Name)]
public class EditorInterfaceTests : PlatformTestBase
{
    private readonly Game.Platform.Editor.CustomInterface _editor = new();
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so this holds the delegate
    /// from before `Choose` replaces it.
    /// </summary>
    private readonly Func<UpFile.OpenFileName, bool> _dialog = UpFile.Dialog;
    private readonly string _mediaTemp;

    public EditorInterfaceTests()
    {
        // The trailing separator is part of the setting: the temp path test expects the file name
        // to follow this text directly.
        _mediaTemp = Path.Combine(Application.TemporaryCachePath, "media") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(_mediaTemp);
        LocalFileUtil.SetMediaConfig(new JsonArray(new JsonObject { ["tempdir"] = _mediaTemp }).ToJsonString());
    }

    public override void Dispose()
    {
        UpFile.Dialog = _dialog;
        SystemShell.OpenOverride = null;
        LocalFileUtil.SetMediaConfig("[{\"tempdir\":\"\"}]");
        base.Dispose();
    }

    /// <summary>A dialog double that "chooses" <paramref name="path"/> as the real dialog leaves it: NUL-padded.</summary>
    private List<UpFile.OpenFileName> Choose(string? path)
    {
        // The list is returned empty and fills only when the code under test opens the dialog, so
        // it has to be inspected after that call.
        var shown = new List<UpFile.OpenFileName>();
        UpFile.Dialog = ofn =>
        {
            shown.Add(ofn);
            // A null path plays the user cancelling: the dialog is still recorded but reports
            // false and leaves `file` alone.
            if (path == null) return false;
            // A path of 40 characters is followed by 216 NULs, making 256 in all. A path longer
            // than 256 would make the count negative and throw.
            ofn.file = path + new string('\0', 256 - path.Length);
            return true;
        };
        return shown;
    }

    /// <summary>
    /// Writes a valid 8 by 8 PNG whatever the extension, so "clip.mp4" holds picture data too.
    /// </summary>
    private string Picture(string name)
    {
        var path = Path.Combine(Application.PersistentDataPath, name);
        var texture = new Texture2D(8, 8, TextureFormat.RGB24, false);
        File.WriteAllBytes(path, texture.EncodeToPNG());
        return path;
    }

    [Fact]
    public void Paths_lie_in_the_sibling_data_folder_of_the_project()
    {
        // The "/../../" is expected literally, not resolved. Only the relative part changes:
        // `Config\Setting.JSON` becomes "config/setting.json", while the data path keeps its case.
        string expected = Application.DataPath + "/../../GameWindows/Data/config/setting.json";
        Assert.Equal(expected, _editor.GetPath(@"Config\Setting.JSON"));
        Assert.Equal(expected, _editor.GetFilePath(@"Config\Setting.JSON"));
        Assert.Equal("file://" + expected, _editor.GetBundlePath(@"Config\Setting.JSON"));
    }

    [Fact]
    public void A_chosen_video_posts_one_message_naming_its_fresh_thumbnail()
    {
        string video = Picture("clip.mp4");
        var shown = Choose(video);
        _editor.VideoChoose(1, 1000);

        var ofn = Assert.Single(shown);
        // A filter pairs a description with a pattern, each ended by NUL; the blanks around the
        // first NUL are part of the expected text.
        Assert.Equal("Video Files (.mp4) \0 *.mp4\0", ofn.filter);
        Assert.Equal(("C://", "Files", 0x81A08, 256, 64), (ofn.initialDir, ofn.title, ofn.flags, ofn.maxFile, ofn.maxFileTitle));
        var message = Assert.Single(Messages);
        Assert.StartsWith("videorecord:", message);
        var json = JsonNode.Parse(message["videorecord:".Length..])!.AsObject();
        // Comparing the key sequence fixes the order as well as the names, so adding or swapping a
        // property fails here.
        Assert.Equal(["thumb", "videopath"], json.Select(p => p.Key));
        Assert.Equal(video, (string?)json["videopath"]);
        Assert.True(File.Exists((string?)json["thumb"]));
        Assert.StartsWith(_mediaTemp, (string?)json["thumb"]);
    }

    [Fact]
    public void A_cancelled_dialog_gives_the_empty_text_writes_nothing_and_posts_nothing()
    {
        Choose(null);
        // Cancelling is tried on both levels: the helper itself answers with empty text, and
        // `VideoChoose` must then stop before making a thumbnail or posting.
        Assert.Equal(string.Empty, UpFile.OpenFile("f\0*.png\0", "C://", "t", false));
        _editor.VideoChoose(1, 1);
        Assert.Empty(Messages);
        // This counts whatever lies in the folder, so the test needs it to be empty at the start.
        Assert.Empty(Directory.GetFiles(_mediaTemp));
    }

    [Fact]
    public void A_chosen_picture_is_handed_back_as_its_temporary_copy()
    {
        string picture = Picture("photo.png");
        Choose(picture);
        string copy = UpFile.OpenFile("Images\0*.png\0", "C://", "Pick", false);
        // The caller receives a path in the media folder instead of the chosen one, with identical
        // bytes behind it.
        Assert.NotEqual(picture, copy);
        Assert.StartsWith(_mediaTemp, copy);
        Assert.EndsWith(".png", copy);
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(copy));
    }

    [Fact]
    public void The_temp_file_path_is_the_media_folder_the_tick_count_and_png()
    {
        string path = UpFile.GetTempFilePath();
        // The folder is escaped because path characters such as dots and backslashes have a
        // meaning in a regular expression.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(_mediaTemp) + "[0-9]+\\.png$", path);
    }

    [Fact]
    public void Videos_of_the_storage_open_with_the_desktops_player_by_their_full_path()
    {
        var opened = new List<string>();
        // The override collects the path instead of starting a program.
        SystemShell.OpenOverride = opened.Add;
        Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "videos"));
        var video = Path.Combine(Application.PersistentDataPath, "videos", "a.mp4");
        File.WriteAllBytes(video, [0]);

        // The detour through ".." must be resolved before the path is handed on, since the
        // expectation is the plain full path.
        _editor.PlayVideo(Path.Combine(Application.PersistentDataPath, "videos", "..", "videos", "a.mp4"));

        Assert.Equal([video], opened);
    }

    /// <summary>
    /// The braces are placeholders which the test replaces with its actual folders, as these are
    /// not spelled out in the static data.
    /// </summary>
    public static TheoryData<string, string> UnplayableVideos => new()
    {
        // what the desktop would open with the program its type names, or a file the game has no business with
        { "a program's script in the storage", "{storage}/run.sh" },
        { "a desktop entry in the storage", "{storage}/run.desktop" },
        { "a video outside the storage", "{outside}/film.mp4" },
        { "a video through a link out of the storage", "{storage}/out/film.mp4" },
        { "a folder named as a video", "{storage}/folder.mp4" },
        { "an address", "http://127.0.0.1/film.mp4" },
    };

    [Theory]
    [MemberData(nameof(UnplayableVideos))]
    public void Only_a_video_file_the_scripts_may_read_is_handed_to_the_desktop(string what, string path)
    {
        // The description only labels the row in the test results; the discard marks it as
        // deliberately unread.
        _ = what;
        var opened = new List<string>();
        SystemShell.OpenOverride = opened.Add;
        var outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(outside);
        // The outside film really exists, so its refusal comes from where it lies and not from a
        // missing file.
        File.WriteAllBytes(Path.Combine(outside, "film.mp4"), [0]);
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "run.sh"), "#!/bin/sh\n");
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "run.desktop"), "[Desktop Entry]\n");
        Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "folder.mp4"));
        // Through this link "{storage}/out/film.mp4" begins with the storage path yet leads
        // outside, so comparing path prefixes alone would let it pass.
        Directory.CreateSymbolicLink(Path.Combine(Application.PersistentDataPath, "out"), outside);

        Assert.Throws<UnauthorizedAccessException>(() =>
            _editor.PlayVideo(path.Replace("{storage}", Application.PersistentDataPath).Replace("{outside}", outside)));

        // The exception must come before the hand-over; throwing after opening would fail here.
        Assert.Empty(opened);
    }

    [Fact]
    public void A_file_the_user_chose_outside_the_storage_is_the_scripts_to_read_and_nothing_beside_it()
    {
        var elsewhere = Path.Combine(Root, "pictures");
        Directory.CreateDirectory(elsewhere);
        var chosen = Path.Combine(elsewhere, "clip.mp4");
        File.WriteAllBytes(chosen, [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(elsewhere, "beside.mp4"), [4]);
        // This only installs the double. Permission to read comes from `VideoChoose` below, when
        // the dialog returns the path.
        Choose(chosen);

        _editor.VideoChoose(1, 1000);

        Assert.Equal([1, 2, 3], LocalFileUtil.Read(chosen));
        // The permission covers the chosen file alone, not its folder, and the next check shows
        // that it does not extend to writing.
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.Read(Path.Combine(elsewhere, "beside.mp4")));
        Assert.Throws<UnauthorizedAccessException>(() => LocalFileUtil.Write(chosen, [9]));
        // Read directly from disk, to prove that the refused write did not touch the content
        // first.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(chosen));
    }

    [Fact]
    public void Without_the_windows_dialog_nothing_is_chosen()
    {
        // The dialog is not replaced in this test, so it returns early on Windows, where that
        // counts as passed and not as skipped.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(string.Empty, UpFile.OpenFile("f\0*.mp4\0", "C://", "t", true));
    }
}
