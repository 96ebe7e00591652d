/*
 * Drives the whole editor through a harness over a fixture tree and checks what saving, closing,
 * switching, reloading and outside writes do to the action file, the unsaved marks and the modal
 * dialog. Most tests open on the wolf's pounce, move its bullet from 0.6 to 0.9 with EditBullet,
 * act, then compare the session, which holds the edit in memory, with BulletTime, which reads the
 * disk. A question stays in the static ModalDialog.Current until the harness answers it, so tests
 * check the dialog first, then answer, then check the outcome.
 */
using Engine;
using Engine.UI;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests.Gui;

/// <summary>
/// Classes of one xUnit collection run one after another, which these tests need because
/// ModalDialog.Current is static and a parallel editor would put its own dialog there.
/// </summary>
[Collection(EditorCollection.Name)]
public class SaveAndPromptTests
{
    /// <summary>
    /// Looked up from the open document on each call, so after a reload it gives the item of the
    /// document open now. Single throws unless the action has exactly one bullet.
    /// </summary>
    private static FlyWeaponItem Bullet(EditorSession session) => session.Document!.Cutscene.AllItems().OfType<FlyWeaponItem>().Single();

    /// <summary>Moves the open action's bullet to 0.9 s: one unsaved edit.</summary>
    private static void EditBullet(EditorHarness editor)
    {
        // The inspector edits the selected item, so the selection has to come first.
        editor.Session.Select(Bullet(editor.Session));
        Assert.Null(editor.Window.Inspector.Enter("firetime", "0.9"));
    }

    /// <summary>
    /// The bullet's time as the file on disk has it: a new ModelActions loads the file, so nothing
    /// unsaved in the session can show through. The float becomes text with at most two decimals
    /// and an invariant point, so 0.6f reads "0.6" under any system culture, free of float noise.
    /// </summary>
    private static string BulletTime(string file)
    {
        var actions = new xml.cfg.skill.ModelActions();
        actions.LoadAConfig(file);
        return actions.skillactions["pounce"].actions.OfType<xml.cfg.skill.FlyWeapon>().Single().timeline.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Ctrl_S_writes_the_file_keeps_a_backup_and_clears_the_dirty_marks()
    {
        using var editor = new EditorHarness();
        string file = editor.Tree.ActionFile("monster_wolf");
        // Taken before the save, since the backup is expected to hold exactly this text, not the
        // text just written.
        string before = File.ReadAllText(file);
        EditBullet(editor);
        // The edit stars both the model and the action, and the tree node too; the save has to
        // clear all three.
        Assert.Equal("SkillEditor - monster_wolf* / pounce*", editor.Session.Title);
        Assert.Contains(editor.Window.Actions.VisibleNodes, n => n.Node.Text == "pounce *");

        editor.Ctrl(KeyCode.S);

        Assert.Equal("SkillEditor - monster_wolf / pounce", editor.Session.Title);
        Assert.False(editor.Session.IsDirty);
        Assert.Equal("0.9", BulletTime(file));
        Assert.Equal(before, File.ReadAllText(file + ".bak"));
        Assert.Contains(editor.Window.Actions.VisibleNodes, n => n.Node.Text == "pounce");
        Assert.Null(ModalDialog.Current);
    }

    [Fact]
    public void The_file_menu_opens_below_its_title_and_its_save_entry_saves()
    {
        using var editor = new EditorHarness();
        EditBullet(editor);
        Transform menu = editor.Window.Canvas.Transform.Children.First(c => c.GameObject.Name == "Menu");
        editor.Click(EditorHarness.Centre(menu.Children.First(c => c.GameObject.Name == "文件").GameObject));
        // The open list is found by place: the popup is the canvas's last child, and its first
        // child holds the entries. Anything added to the canvas after the popup would break this
        // lookup.
        Transform list = editor.Window.Canvas.Transform.Children.Last().GetChild(0);
        Assert.Equal(["保存", "全部保存", "重新载入", "退出"], list.Children.Select(c => c.GameObject.Name));

        editor.Click(EditorHarness.Centre(list.Children.First(c => c.GameObject.Name == "保存").GameObject));

        Assert.False(editor.Session.IsDirty);
        Assert.Equal("0.9", BulletTime(editor.Tree.ActionFile("monster_wolf")));
        // Choosing an entry must also close the list, or the popup would stay over the window.
        Assert.DoesNotContain(editor.Window.Canvas.Transform.Children, c => c.GameObject.Name == "Popup");
    }

    [Fact]
    public void A_failing_check_saves_nothing_reports_the_message_and_selects_the_failing_item()
    {
        using var editor = new EditorHarness();
        string file = editor.Tree.ActionFile("monster_wolf");
        string before = File.ReadAllText(file);
        editor.Session.Select(Bullet(editor.Session));
        // The inspector takes a radius of 0 without complaint; only the check made by the save
        // refuses it.
        Assert.Null(editor.Window.Inspector.Enter("bulletradius", "0"));
        // Clears the selection so that the bullet can be selected again only by the failed save
        // itself.
        editor.Session.Select(null);

        editor.Ctrl(KeyCode.S);

        Assert.Equal(before, File.ReadAllText(file));
        Assert.True(editor.Session.IsDirty);
        Assert.Same(Bullet(editor.Session), editor.Session.Selected);
        // Only the start and the end of the message are matched, leaving free whatever the save
        // puts between the item's kind and the reason.
        Assert.Contains(editor.Log.Lines, l => l.Error && l.Text.StartsWith("保存失败：【子弹】", StringComparison.Ordinal) && l.Text.EndsWith("子弹半径需要大于0！", StringComparison.Ordinal));
    }

    /// <summary>
    /// The third value tells whether the edit is still unsaved. Cancel keeps 0.9 in memory over 0.6
    /// on disk, discard closes over an untouched 0.6, and save closes once the disk has 0.9.
    /// </summary>
    public static TheoryData<string, string, bool, string> CloseAnswers => new()
    {
        // answer, closed, the bullet's time on disk afterwards
        { EditorSession.CancelChoice, "open", true, "0.6" },
        { EditorSession.DiscardChoice, "closed", false, "0.6" },
        { EditorSession.SaveChoice, "closed", false, "0.9" },
    };

    [Theory]
    [MemberData(nameof(CloseAnswers))]
    public void Closing_with_edits_asks_first_and_the_answer_decides(string answer, string closed, bool stillDirty, string onDisk)
    {
        using var editor = new EditorHarness();
        EditBullet(editor);

        editor.Session.RequestClose();
        editor.Frames(1);
        // Asking to close does not allow it yet: permission comes only with the answer, so a frame
        // run in between must not let the window go.
        Assert.False(editor.Session.CloseAllowed);
        Assert.Equal([EditorSession.SaveChoice, EditorSession.DiscardChoice, EditorSession.CancelChoice], ModalDialog.Current!.Choices);
        editor.Answer(answer);

        Assert.Null(ModalDialog.Current);
        Assert.Equal(closed, editor.Session.CloseAllowed ? "closed" : "open");
        Assert.Equal(stillDirty, editor.Session.IsDirty);
        // Only cancel leaves the edit in memory to look at; the file still holds 0.6 then.
        if (stillDirty)
            Assert.Equal(0.9f, Bullet(editor.Session).firetime, 4);
        Assert.Equal(onDisk, BulletTime(editor.Tree.ActionFile("monster_wolf")));
    }

    [Fact]
    public void Switching_action_or_model_and_reloading_ask_while_there_are_edits_and_not_otherwise()
    {
        using var editor = new EditorHarness();
        EditorSession session = editor.Session;
        ShowAction bite = session.Rows.Single(r => r.Name == "bite").Row;
        session.OpenAction(bite);
        // Nothing is edited yet, so the switch to bite goes through at once.
        Assert.Null(ModalDialog.Current);
        Assert.Equal("bite", session.Document!.Name);

        session.OpenAction(session.Rows.Single(r => r.Name == "pounce").Row);
        EditBullet(editor);
        session.OpenAction(bite);
        Assert.Equal("切换动作到【bite】", ModalDialog.Current!.Title);
        // Escape counts as staying: the action and its edit are both kept, which leaves the edit
        // for the model switch below to ask about.
        editor.Keys(KeyCode.Escape);
        Assert.Equal("pounce", session.Document!.Name);
        Assert.True(session.IsDirty);

        session.OpenHost(ActionSettings.GetActionHost("player_m")!);
        Assert.Equal("切换模型到【player_m】", ModalDialog.Current!.Title);
        editor.Answer(EditorSession.DiscardChoice);
        Assert.Equal("player_m", session.Host!.ModelName);
        // A model switch opens no action, and the edit was discarded, so the reload that follows
        // has nothing to ask about.
        Assert.Null(session.Document);

        session.Reload();
        Assert.Null(ModalDialog.Current);
    }

    [Fact]
    public void A_change_on_disk_offers_a_reload_that_reads_the_file_again()
    {
        using var editor = new EditorHarness();
        string file = editor.Tree.ActionFile("monster_wolf");
        // A first check with no outside write must stay quiet; otherwise the dialog below would
        // prove nothing.
        editor.Session.CheckDisk();
        Assert.Null(ModalDialog.Current);

        // The life line is part of the searched text to tell the bullet's time from another
        // element that also starts at 0.6.
        File.WriteAllText(file, File.ReadAllText(file).Replace("<timeline>0.6</timeline>\n<life>0.5</life>", "<timeline>0.7</timeline>\n<life>0.5</life>"));
        // Sets the time five seconds ahead so it differs from the one at opening even if the test
        // runs within one tick of the file clock.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        editor.Session.CheckDisk();
        Assert.Equal("文件已修改", ModalDialog.Current!.Title);
        editor.Answer(EditorSession.ReloadChoice);

        // The reload opens the same action again by itself, now with the time from disk.
        Assert.Equal("pounce", editor.Session.Document!.Name);
        Assert.Equal(0.7f, Bullet(editor.Session).firetime, 4);
        // The reload has taken in the outside write, so the next check must not offer it a second
        // time.
        editor.Session.CheckDisk();
        Assert.Null(ModalDialog.Current);
    }

    /// <summary>
    /// Both sides have changed the bullet: 0.9 in this editor, 0.7 on disk. Overwrite puts 0.9 on
    /// disk, while reload and cancel leave 0.7 there; they differ in that cancel keeps the edit
    /// unsaved and reload drops it.
    /// </summary>
    [Theory]
    [InlineData(EditorSession.OverwriteChoice, "0.9")]
    [InlineData(EditorSession.ReloadChoice, "0.7")]
    [InlineData(EditorSession.CancelChoice, "0.7")]
    public void A_save_over_a_file_another_window_saved_since_asks_first(string answer, string bulletTimeAfter)
    {
        using var editor = new EditorHarness();
        string file = editor.Tree.ActionFile("monster_wolf");
        EditBullet(editor);
        // the other window's save, within the second the disk check waits
        File.WriteAllText(file, File.ReadAllText(file).Replace("<timeline>0.6</timeline>\n<life>0.5</life>", "<timeline>0.7</timeline>\n<life>0.5</life>"));

        // Save returns false while its question is open, and the other window's 0.7 must still be
        // on disk until the answer.
        Assert.False(editor.Session.Save());

        Assert.Equal("文件已修改", ModalDialog.Current!.Title);
        Assert.Contains(file, ModalDialog.Current.Message);
        Assert.Equal("0.7", BulletTime(file));
        editor.Answer(answer);
        Assert.Equal(bulletTimeAfter, BulletTime(file));
        Assert.Equal(answer == EditorSession.CancelChoice, editor.Session.IsDirty);
        // what was chosen is not asked again: nothing else wrote the file since
        editor.Session.CheckDisk();
        Assert.Null(ModalDialog.Current);
    }

    [Fact]
    public void A_failed_write_keeps_every_unsaved_mark_and_names_the_file_and_the_cause()
    {
        using var editor = new EditorHarness();
        string file = editor.Tree.ActionFile("monster_wolf");
        EditBullet(editor);
        // A folder where the backup copy goes makes the write fail before the file is touched.
        Directory.CreateDirectory(file + ".bak");

        editor.Ctrl(KeyCode.S);

        // No mark may clear before the write has succeeded, or the author could close the editor
        // and lose the edit.
        Assert.Equal("SkillEditor - monster_wolf* / pounce*", editor.Session.Title);
        Assert.True(editor.Session.IsDirty);
        Assert.Equal("0.6", BulletTime(file));
        Assert.Contains(editor.Log.Lines, l => l.Error && l.Text.StartsWith("保存失败：" + file + "：", StringComparison.Ordinal));

        // Closing after the failed save still asks, which shows the edit counts as unsaved there
        // as well; Escape then keeps the editor open for the retry.
        editor.Session.RequestClose();
        Assert.Equal("关闭编辑器", ModalDialog.Current!.Title);
        editor.Keys(KeyCode.Escape);
        // With the folder gone the same edit saves, so the failure left nothing behind that blocks
        // another try.
        Directory.Delete(file + ".bak");
        editor.Ctrl(KeyCode.S);
        Assert.False(editor.Session.IsDirty);
        Assert.Equal("0.9", BulletTime(file));
    }

    [Fact]
    public void A_save_checks_every_action_of_the_file_it_writes()
    {
        // The tree is prepared before the editor opens it, so the repeated hit zone is part of the
        // loaded file and not an edit.
        using var editor = new EditorHarness(prepare: t => t.RepeatFirstHitZone("monster_wolf"));
        string file = editor.Tree.ActionFile("monster_wolf");
        byte[] before = File.ReadAllBytes(file);
        EditBullet(editor);

        // The edit is in pounce, yet the save is refused over bite: a save writes the whole file,
        // so a fault in an action that is not open stops it too.
        Assert.False(editor.Session.Save());

        Assert.True(editor.Session.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Contains(editor.Log.Lines, l => l.Text.StartsWith($"保存失败：{file} 动作【bite】", StringComparison.Ordinal));
        Assert.Equal(0.9f, Bullet(editor.Session).firetime, 4);
    }

    /// <summary>
    /// Restoring brings pounce back and takes the file out of the trash; starting fresh leaves the
    /// trashed file where it is.
    /// </summary>
    [Theory]
    [InlineData(EditorSession.RestoreChoice, "pounce")]
    [InlineData(EditorSession.FreshChoice, null)]
    public void A_model_back_in_the_resource_config_is_offered_its_trashed_file(string answer, string? action)
    {
        // Set inside the prepare callback, because the path depends on the tree, which exists only
        // once the harness makes it.
        string? trashed = null;
        using var editor = new EditorHarness(prepare: t =>
        {
            Directory.CreateDirectory(Path.Combine(t.Csv, "skill/modelactions/trash"));
            trashed = Path.Combine(t.Csv, "skill/modelactions/trash/monster_wolf.20260101-120000.xml");
            File.Move(t.ActionFile("monster_wolf"), trashed);
        });
        string file = editor.Tree.ActionFile("monster_wolf");
        // No file is made while the question is open; the answer decides which one goes there.
        Assert.False(File.Exists(file));
        Assert.Equal("恢复动作文件", ModalDialog.Current!.Title);

        editor.Answer(answer);

        Assert.True(File.Exists(file));
        Assert.Equal(action is not null, editor.Session.Rows.Any(r => r.Name == action));
        Assert.Equal(action is null, File.Exists(trashed));
    }
}
