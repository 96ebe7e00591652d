/*
 * Types values into the inspector for items of the knight's "slash" skill, saves, and compares the
 * XML on disk with the typed text. Item finds the timeline item to select, Enter answers null when
 * it takes a text and a message when it refuses, and Saved reads the file without the editor's own
 * loader. The item must be selected before Enter, and the save must come before the file is read.
 * Texts of blanks are checked in the reloaded model too.
 */
using System.Xml;
using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests.Gui;

/// <summary>What the inspector takes is what the save writes, for every kind of value it shows.</summary>
[Collection(EditorCollection.Name)]
public class InspectorSaveTests
{
    /// <summary>
    /// Ring and Sound lie in the same effect, id 1, and only the item's type attribute tells them
    /// apart.
    /// </summary>
    private const string Slash = "/root/skillactions/item[key='slash']/value";
    private const string Ring = Slash + "/effects/item[id='1']/actions/item[@type='ParticleEffect']/";
    private const string Sound = Slash + "/effects/item[id='1']/actions/item[@type='SoundEffect']/";
    private const string BeAttack = Slash + "/beattackeffects/item[id='1']/";

    /// <summary>
    /// Columns: the name Item takes, the field to type into, the text, and the path where Saved
    /// must find it.
    /// </summary>
    public static TheoryData<string, string, string, string> TypedValues => new()
    {
        // an enumeration the item keeps as its value, a float it keeps on its transform, and plain values of each kind
        { "be-attack", "shaketype", "High", BeAttack + "shaketype" },
        { "be-attack", "centertype", "Caster", BeAttack + "centertype" },
        { "be-attack", "freezeframerate", "0.35", BeAttack + "freezeframerate" },
        { "be-attack", "project2skin", "true", BeAttack + "project2skin" },
        { "be-attack", "defencereffectid", "1", BeAttack + "defencereffectid" },
        { "ring", "worldoffsetx", "0.5", Ring + "worldoffsetx" },
        { "ring", "worldroty", "90", Ring + "worldroty" },
        { "ring", "scale", "2", Ring + "scale" },
        { "ring", "characterfilter", "Role", Ring + "characterfilter" },
        { "ring", "bonename", "Bip001 Head", Ring + "bonename" },
        // blanks typed around a text are part of it
        { "ring", "bonename", " fx ring ", Ring + "bonename" },
        { "sound", "characterfilter", "AllPlayer", Sound + "characterfilter" },
    };

    /// <summary>
    /// Looks the item up in the session's present document at each call, so no test holds one over
    /// a save. A name other than "be-attack" and "ring" gives the sound, and Single throws if the
    /// group holds more than one match.
    /// </summary>
    private static TimelineItem Item(EditorHarness editor, string which)
    {
        var cutscene = editor.Session.Document!.Cutscene;
        return which switch
        {
            "be-attack" => cutscene.AllItems().OfType<BeAttackEffectItem>().First(i => i.id == 1),
            "ring" => cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 1).GetActions<PlayEffectItem>().Single(),
            _ => cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 1).GetActions<PlayAudioItem>().Single(),
        };
    }

    private static string Saved(string file, string path)
    {
        var document = new XmlDocument();
        document.Load(file);
        return (document.SelectSingleNode(path) ?? throw new InvalidOperationException($"{path} is not in the saved file")).InnerText;
    }

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void A_typed_value_is_in_the_saved_file(string which, string field, string typed, string path)
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        editor.Session.Select(Item(editor, which));

        Assert.Null(editor.Window.Inspector.Enter(field, typed));
        Assert.True(editor.Session.Save());

        // Case is ignored, so a boolean typed as "true" also matches "True".
        Assert.Equal(typed, Saved(file, path), ignoreCase: true);
        // the window shows what the file now holds
        editor.Session.Select(Item(editor, which));
        Assert.Equal(typed, ItemEdits.Format(ItemEdits.Fields(Item(editor, which)).Single(f => f.Name == field).Value), ignoreCase: true);
    }

    [Theory]
    [InlineData("be-attack", "shaketype", "Sideways")]
    [InlineData("ring", "characterfilter", "everyone")]
    public void A_name_outside_its_enumeration_is_refused_when_typed(string which, string field, string typed)
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), tree: FixtureTree.Sample());
        editor.Session.Select(Item(editor, which));

        Assert.Equal($"【{typed}】不是【{field}】的有效取值", editor.Window.Inspector.Enter(field, typed));

        // A refused text must leave the document clean, and a save after it still succeeds.
        Assert.False(editor.Session.Document!.IsDirty);
        Assert.True(editor.Session.Save());
    }

    [Theory]
    [InlineData("  ")]
    [InlineData("\t")]
    [InlineData(" \n ")]
    public void A_text_of_blanks_only_is_what_the_model_holds_when_opened_again(string typed)
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), tree: FixtureTree.Sample());
        string file = editor.Tree.ActionFile(SampleModels.Knight);
        editor.Session.Select(Item(editor, "ring"));

        Assert.Null(editor.Window.Inspector.Enter("bonename", typed));
        Assert.True(editor.Session.Save());

        // XmlDocument drops plain whitespace-only nodes unless PreserveWhitespace is set, and
        // Saved leaves it unset. This holds only if the file writes the blanks in a form that
        // survives such a load.
        Assert.Equal(typed, Saved(file, Ring + "bonename"));
        // The reload comes before the host is fetched, so the text compared below was read from
        // the file and is not the one still in the editor.
        Assert.Equal("", ActionSettings.ReLoadAll());
        ActionHost knight = ActionSettings.GetActionHost(SampleModels.Knight)!;
        Assert.Null(knight.Fault);
        var slash = (xml.cfg.skill.SkillAction)knight.GetAction("slash")!;
        Assert.Equal(typed, slash.effects.Single(g => g.id == 1).actions.OfType<xml.cfg.skill.ParticleEffect>().Single().bonename);
    }
}
