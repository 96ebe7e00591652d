using SkillEditor.Tests.Support;

namespace SkillEditor.Tests.Gui;

/// <summary>
/// A save writes each list of the action in the order the file holds it, whatever order the timeline lays its items
/// out in: the wolf's pounce with its attacks after its movement and out of id order, its effect's sound before an
/// earlier screen shake.
/// </summary>
[Collection(EditorCollection.Name)]
public class ListOrderTests
{
    private const string Wolf = "monster_wolf";

    private static string Attack(string id, string time) =>
        $"<item type=\"Attack\">\n<timeline>{time}</timeline>\n<id>{id}</id>\n<hitzoneid>1</hitzoneid>\n<beattackeffectid>1</beattackeffectid>\n</item>\n";

    /// <summary>The pounce's lists laid out of order: an attack first, the movement and bullet, the other attack last.</summary>
    private static string OutOfOrder(string text, string firstId, string lastId)
    {
        int pounce = text.IndexOf("<key>pounce</key>", StringComparison.Ordinal);
        string attack = Attack("1", "0.6");
        int at = text.IndexOf(attack, pounce, StringComparison.Ordinal);
        text = text.Remove(at, attack.Length).Insert(at, Attack(firstId, "0.3"));
        int end = text.IndexOf("</actions>\n<effects>", pounce, StringComparison.Ordinal);
        text = text.Insert(end, Attack(lastId, "0.6"));
        int shake = text.IndexOf("<item type=\"ShakeScreen\">\n<timeline>0.6</timeline>", pounce, StringComparison.Ordinal);
        return text.Remove(shake, "<item type=\"ShakeScreen\">\n<timeline>0.6</timeline>".Length).Insert(shake, "<item type=\"ShakeScreen\">\n<timeline>0.4</timeline>");
    }

    /// <summary>The ids of the attacks in the file (first, last), and what a save numbers them.</summary>
    [Theory]
    [InlineData("2", "1", "2", "1")]
    [InlineData("5", "3", "2", "1")]
    public void Editing_one_effects_start_moves_no_element_of_any_list(string firstId, string lastId, string savedFirst, string savedLast)
    {
        string laid = "";
        void Lay(FixtureTree tree)
        {
            string file = tree.ActionFile(Wolf);
            File.WriteAllText(file, laid = OutOfOrder(File.ReadAllText(file), firstId, lastId));
        }
        using var editor = new EditorHarness(new GuiOptions(Wolf, "pounce"), prepare: Lay);
        string file = editor.Tree.ActionFile(Wolf);
        Assert.Null(editor.Session.Host!.Fault);
        PlayAudioItem sound = editor.Session.Document!.Cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 2).GetActions<PlayAudioItem>().Single();
        editor.Session.Select(sound);

        Assert.Null(editor.Window.Inspector.Enter("firetime", "0.7"));
        Assert.True(editor.Session.Save());

        // the sound's start changed, the attacks numbered where they stand, and nothing else
        int pounce = laid.IndexOf("<key>pounce</key>", StringComparison.Ordinal);
        string soundAt = "<item type=\"SoundEffect\">\n<timeline>0.6</timeline>";
        string expected = laid.Replace(soundAt, "<item type=\"SoundEffect\">\n<timeline>0.7</timeline>", StringComparison.Ordinal)
            .Replace(Attack(firstId, "0.3"), Attack(savedFirst, "0.3"), StringComparison.Ordinal)
            .Replace(Attack(lastId, "0.6"), Attack(savedLast, "0.6"), StringComparison.Ordinal);
        Assert.True(pounce > 0 && expected != laid);
        Assert.Equal(expected, File.ReadAllText(file));
    }

    [Fact]
    public void An_item_added_goes_after_the_one_it_was_made_beside_and_the_rest_stay()
    {
        using var editor = new EditorHarness(new GuiOptions(Wolf, "pounce"), prepare: t => File.WriteAllText(t.ActionFile(Wolf), OutOfOrder(File.ReadAllText(t.ActionFile(Wolf)), "2", "1")));
        editor.Session.Select(editor.Session.Document!.Cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<MoveItem>().Single());

        editor.Session.Duplicate();
        Assert.True(editor.Session.Save());

        var saved = new xml.cfg.skill.ModelActions();
        saved.LoadAConfig(editor.Tree.ActionFile(Wolf));
        Assert.Equal(["Attack 0.3", "Movement 0.2", "Movement 0.6", "FlyWeapon 0.6", "Attack 0.6"],
            saved.skillactions["pounce"].actions.Select(a => $"{a.GetType().Name} {a.timeline.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
    }
}
