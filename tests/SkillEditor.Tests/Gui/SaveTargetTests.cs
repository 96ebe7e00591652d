/*
 * Checks saves against files whose outside state is easy to misjudge: one changed with its length
 * and write time kept, and one that is a symbolic link. Both tests edit the wolf's bullet to 0.9,
 * call Save, then read the raw text on disk.
 */
using Engine.UI;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests.Gui;

/// <summary>A save writes where the author's file really is, and notices any outside write, however it was made.</summary>
[Collection(EditorCollection.Name)]
public class SaveTargetTests
{
    /// <summary>
    /// Swapping 0.6 for 0.7 in this text keeps the file's length.
    /// </summary>
    private const string BulletAt = "<timeline>0.6</timeline>\n<life>0.5</life>";

    private static void EditBullet(EditorHarness editor)
    {
        editor.Session.Select(editor.Session.Document!.Cutscene.AllItems().OfType<FlyWeaponItem>().Single());
        Assert.Null(editor.Window.Inspector.Enter("firetime", "0.9"));
    }

    [Fact]
    public void An_outside_write_of_the_same_length_with_its_time_put_back_is_not_overwritten_unasked()
    {
        using var editor = new EditorHarness();
        string file = editor.Tree.ActionFile("monster_wolf");
        EditBullet(editor);
        DateTime written = File.GetLastWriteTimeUtc(file);
        long length = new FileInfo(file).Length;
        File.WriteAllText(file, File.ReadAllText(file).Replace(BulletAt, "<timeline>0.7</timeline>\n<life>0.5</life>"));
        // With the old time back and the length equal, only the content can give the outside write
        // away, so a check by time and size alone would overwrite it.
        File.SetLastWriteTimeUtc(file, written);
        Assert.Equal(length, new FileInfo(file).Length);

        Assert.False(editor.Session.Save());

        Assert.Equal("文件已修改", ModalDialog.Current!.Title);
        Assert.Contains("<timeline>0.7</timeline>", File.ReadAllText(file));
    }

    [Fact]
    public void A_save_through_a_linked_action_file_writes_the_linked_file_and_keeps_the_link()
    {
        string? shared = null;
        using var editor = new EditorHarness(prepare: t =>
        {
            string file = t.ActionFile("monster_wolf");
            shared = Path.Combine(t.Root, "shared-monster_wolf.xml");
            File.Move(file, shared);
            File.CreateSymbolicLink(file, shared);
        });
        string file = editor.Tree.ActionFile("monster_wolf");
        EditBullet(editor);

        Assert.True(editor.Session.Save());

        // Replacing the file at this path would leave a plain file here and the shared one stale,
        // so the link's target is checked as well as the text.
        Assert.Equal(shared, new FileInfo(file).LinkTarget);
        Assert.Contains("<timeline>0.9</timeline>", File.ReadAllText(shared!));
        Assert.False(editor.Session.IsDirty);
        // the disk check sees the editor's own save as its own
        editor.Session.CheckDisk();
        Assert.Null(ModalDialog.Current);
    }
}
