/*
 * Holds the top folders of src/Game to a fixed order, using the type uses that GameSourceGraph
 * reads from the source. A folder's rank is its index in Layers, and a use is upward when the used
 * type's folder has the higher index. AllowedUpward is keyed by the using folder and the type's
 * display name, so one entry covers that type in all files of the folder. One test keeps Layers
 * equal to the folders on disk, which the ranking depends on; the other compares the upward uses
 * with the exceptions in both directions.
 */
namespace Game.Tests.Architecture;

/// <summary>
/// The game library's folders form layers: a folder uses only the folders below it, except for the uses listed in
/// <see cref="AllowedUpward"/>, each for the reason given there and in docs/architecture.md. A new upward use fails
/// here: reach the upper layer through an event or an interface it fills in, or, where the behaviour itself calls
/// upward, add the use to both lists with its reason.
/// </summary>
public sealed class LayerRuleTests
{
    /// <summary>Bottom first.</summary>
    public static readonly string[] Layers =
        ["util", "net", "resource", "platform", "effects", "terrain", "world", "ui", "launcher", "plot", "development", "app"];

    /// <summary>(from folder, type used) pairs that reach up, and why.</summary>
    public static readonly Dictionary<(string From, string Type), string> AllowedUpward = new()
    {
        [("util", "Game.Platform.ApplicationManager")] = "settings, tables and the client log resolve their files through the platform's storage paths",
        [("util", "GameCommon.Res.ResourceManager")] = "the low-memory listener releases what the resource manager can",
        [("util", "UIBaseManager")] = "the camera helper reads the UI manager's camera anew each time",
        [("resource", "GameWorld.Character.AnimationControl")] = "a character keeps its animation player",
        [("resource", "GameWorld.Character.AnimatorControl")] = "the character loader makes the state-machine player",
        [("resource", "GameWorld.Character.AnimatorOverrideControl")] = "the character loader makes the override-clip player",
        [("resource", "MecanimControl")] = "a character keeps its clip player",
        [("resource", "GameWorld.Character.FaceController")] = "avatar parts hand their face to the character's face controller",
        [("resource", "GameWorld.Character.ModelAnimation")] = "the character loader attaches the model's clips",
        [("resource", "GameWorld.Character.ScriptHandle")] = "a character keeps the scripts' handle of its model",
        [("resource", "GameWorld.Map.MapSceneManager")] = "avatar materials take the map's light direction",
        [("resource", "UIBaseManager")] = "avatar materials shown in the UI take the UI's light direction",
        [("platform", "Game.UI.DlgResourceUpdate")] = "the first-run unpacking shows its progress in the update dialog",
        [("platform", "Game.UI.SingletonDialog<T>")] = "the first-run unpacking shows its progress in the update dialog",
        [("platform", "GameModule.Update.LauncherServices")] = "the first-run unpacking reports through the launcher's services",
        [("platform", "GameModule.Update.PatchManager")] = "bundle and file paths point at the updated copy where the patch manager has one",
        [("platform", "GameModule.Update.VersionRecord")] = "the first-run unpacking records the packaged version",
        [("platform", "GameModule.Update.InstallRepair")] = "the unpacking runs again when the packaged data changed or an installed file failed to load",
        [("platform", "GameModule.Update.TableRebuild")] = "the unpacking step rebuilds a lost installed table before the launcher reads it",
        [("platform", "GameModule.Update.StorageWay")] = "the unpacking clears its way in the storage as the update does",
        [("platform", "GameModule.Update.StorageWay.BlockedException")] = "the unpacking names what is in its way and cannot be removed",
        [("platform", "GameModule.Update.StorageWay.Removed")] = "the unpacking clears its way in the storage as the update does",
        [("platform", "GameModule.Update.BookkeepingFiles")] = "the unpacking refuses the client's own records by the update's one list",
        [("util", "GameModule.Update.BookkeepingFiles")] = "the storage's one writer refuses the client's own records by the update's one list",
        [("platform", "GameModule.Update.DownloadTask")] = "the unpacking's way-clearing spares the update's temporary downloads",
        [("platform", "GameModule.Update.Md5Table")] = "rows of downloads the unpacking replaces leave the update's table",
        [("platform", "GameModule.Update.FileInfo")] = "rows of downloads the unpacking replaces leave the update's table",
        [("platform", "Game.GameContent")] = "a video that does not play is named by the content's own file, not the packaged copy",
        [("platform", "UIButton")] = "the desktop SDK's command panel is built of the game's widgets",
        [("platform", "UIInputField")] = "the desktop SDK's command panel is built of the game's widgets",
        [("terrain", "Game.Client")] = "terrain detail follows the client's main camera",
        [("terrain", "GameWorld.Map.HostPosition")] = "the curved world bends around the host the map marks",
        [("world", "Game.Client")] = "the input manager and status listener live under the client's managers and use its cameras",
        [("world", "Game.lua.LuaMgr")] = "characters and status listeners hand script tables to the scripts",
        [("world", "LuaHelper")] = "animation names and character scripts go through the script API",
        [("ui", "Game.Client")] = "world-space canvases and overlays draw for the client's main camera",
        [("ui", "Game.IUIRoot")] = "the UI root service is the client's UI root",
        [("ui", "Game.lua.LuaMgr")] = "exported fields are handed to the scripts as script tables",
        [("ui", "LuaEventListenerManager")] = "widgets keep the script functions registered on them",
        [("ui", "LuaHelper")] = "exported fields and localised texts go through the script API",
        [("plot", "Game.Client")] = "the plot director's host lives under the client's managers",
    };

    /// <summary>
    /// The ranking needs this: Array.IndexOf gives -1 for a folder missing from Layers, so uses of
    /// its types would never count as upward, while its own uses of listed folders would all count.
    /// </summary>
    [Fact]
    public void Every_folder_is_a_layer()
    {
        // Takes bare names, since Layers holds no paths, and leaves out the build output folders
        // bin and obj.
        var folders = Directory.GetDirectories(GameSourceGraph.SourceRoot()).Select(Path.GetFileName)
            .Where(f => f is not ("bin" or "obj")).Order(StringComparer.Ordinal);
        // Both sides are sorted because Layers runs from bottom to top and the disk promises no
        // order. The comparison goes item by item, so a missing, extra or doubled name fails.
        Assert.Equal(Layers.Order(StringComparer.Ordinal), folders);
    }

    /// <summary>
    /// For example, terrain has index 5 and app 11, so terrain using an app type is upward and
    /// needs an entry, while app using a terrain type needs none.
    /// </summary>
    [Fact]
    public void No_folder_reaches_up_except_where_listed()
    {
        // Uses inside one folder are already absent from CrossFolderReferences. The first read of
        // it compiles the source, and the result is then kept.
        var upward = GameSourceGraph.CrossFolderReferences
            .Where(r => Array.IndexOf(Layers, r.To) > Array.IndexOf(Layers, r.From))
            .ToList();
        // The type must be written just as the graph displays it: a generic with its parameter, as
        // in Game.UI.SingletonDialog<T>, and a nested type behind its outer one. The file is only
        // in the message, so one missing entry can give several lines.
        var unlisted = upward.Where(r => !AllowedUpward.ContainsKey((r.From, r.Type)))
            .Select(r => $"{r.From} -> {r.To}: {r.Type} in {r.File}").Distinct().ToList();
        // Lists all the unlisted uses at once. A failure here ends the test, so stale entries show
        // only when this list is empty.
        Assert.True(unlisted.Count == 0, "Upward uses that are not listed:\n" + string.Join("\n", unlisted));

        // Looks in the upward uses, not in all of them, so an entry also goes stale when its type
        // moves to a folder below the one using it. Left in place, such an entry would let the
        // upward use come back unnoticed.
        var stale = AllowedUpward.Keys.Where(k => !upward.Any(r => r.From == k.From && r.Type == k.Type))
            .Select(k => $"{k.From}: {k.Type}").ToList();
        Assert.True(stale.Count == 0, "Listed upward uses that the source no longer has (drop them):\n" + string.Join("\n", stale));
    }
}
