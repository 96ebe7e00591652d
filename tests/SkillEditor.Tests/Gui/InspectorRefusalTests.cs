/*
 * Checks the limits on an item's values from two sides: text typed through Inspector.Enter, and
 * ItemEdits.Move and Resize called directly, as for a dragged bar. A typed negative time is
 * refused with a message, whereas a drag to a negative time stops at 0. The animation's length is
 * refused either way. All tests work on the shipped knight's slash, and null as a result means
 * that the value was accepted.
 */
using SkillEditor.Tests.Support;
using SkillEditorSample;

namespace SkillEditor.Tests.Gui;

/// <summary>The inspector refuses a value the item cannot hold, says why and keeps the value it had.</summary>
[Collection(EditorCollection.Name)]
public class InspectorRefusalTests
{
    /// <summary>
    /// The last column is the expected message, or null where the value must be taken. The rows
    /// cover both ends: a duration of 0 passes and -1 does not, type 0 passes while -1 and 24 are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("duration", "-1", "【-1】不能小于0")]
    [InlineData("firetime", "-0.5", "【-0.5】不能小于0")]
    [InlineData("type", "-7", "【-7】不是有效的特效类型")]
    [InlineData("type", "-1", "【-1】不是有效的特效类型")]
    [InlineData("type", "24", "【24】不是有效的特效类型")]
    [InlineData("type", "x", "【x】不是有效的整数")]
    [InlineData("duration", "0", null)]
    [InlineData("type", "17", null)]
    [InlineData("type", "0", null)]
    public void An_effects_times_and_type_take_only_what_they_can_hold(string field, string text, string? refusal)
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), tree: FixtureTree.Sample());
        // Looked up anew at each call, so the checks after the entry read the item that the
        // document holds then.
        PlayEffectItem Ring() => editor.Session.Document!.Cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 1).GetActions<PlayEffectItem>().Single();
        editor.Session.Select(Ring());
        (float, float, int) before = (Ring().firetime, Ring().duration, Ring().Data.type);

        string? result = editor.Window.Inspector.Enter(field, text);

        Assert.Equal(refusal, result);
        if (refusal is not null)
        {
            // A refusal must leave all three values alone, not just the one typed, and must not
            // mark the document as changed.
            Assert.Equal(before, (Ring().firetime, Ring().duration, Ring().Data.type));
            Assert.False(editor.Session.Document!.IsDirty);
        }
        else
            Assert.Equal(text, ItemEdits.Format(ItemEdits.Fields(Ring()).Single(f => f.Name == field).Value));
    }

    [Fact]
    public void The_animations_length_comes_from_its_clips_and_a_typed_or_dragged_one_is_refused()
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), tree: FixtureTree.Sample());
        PlayAnimationItem animation = editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!;
        // Kept as a number, so the comparison at the end has a value that no edit can alter.
        float length = animation.duration;
        editor.Session.Select(animation);

        Assert.Equal(ItemEdits.AnimationLength, editor.Window.Inspector.Enter("duration", "2"));
        // A drag reaches the same rule and gets the same message as typing.
        Assert.Equal(ItemEdits.AnimationLength, ItemEdits.Resize(animation, 2f));

        Assert.Equal(length, editor.Session.Document.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!.duration);
        Assert.False(editor.Session.Document.IsDirty);
    }

    [Fact]
    public void Dragging_a_bar_past_the_start_still_stops_it_at_0()
    {
        using var editor = new EditorHarness(new GuiOptions(SampleModels.Knight, "slash"), tree: FixtureTree.Sample());
        PlayEffectItem ring = editor.Session.Document!.Cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 1).GetActions<PlayEffectItem>().Single();

        // Null even though -1 is out of range: a drag past the start is accepted and cut to the
        // limit, so the bar stays under the mouse without an error.
        Assert.Null(ItemEdits.Move(ring, -1f));
        Assert.Null(ItemEdits.Resize(ring, -1f));

        Assert.Equal((0f, 0f), (ring.firetime, ring.duration));
    }
}
