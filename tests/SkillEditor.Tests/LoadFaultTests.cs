using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

/// <summary>A faulty action file costs only its own model: it is read-only and named, and every other model loads.</summary>
[Collection(EditorCollection.Name)]
public class LoadFaultTests
{
    [Theory]
    [InlineData("<key>pounce</key>", "<key>bite</key>", "skillactions 'bite': the key appears twice")]
    [InlineData("<key>pounce</key>\n", "", "skillactions item 2: missing element 'key'")]
    [InlineData("<attackrange>3</attackrange>", "<attackrange>NaN</attackrange>", "skillactions 'bite': element 'value/attackrange' holds 'NaN', not a finite number")]
    [InlineData("<attackrange>3</attackrange>", "<attackrange>1e99</attackrange>", "skillactions 'bite': element 'value/attackrange' holds '1e99'")]
    [InlineData("<actionsourcetype>SelfModel</actionsourcetype>", "<actionsourcetype>Sideways</actionsourcetype>",
        "skillactions 'bite': ActionSourceType.actionsourcetype=Sideways isn't valid enum value")]
    [InlineData("<modelname>monster_wolf</modelname>", "<modelname>monster_wolf", "line ")]
    public void A_faulty_file_is_read_only_and_named_and_the_other_models_load(string from, string to, string expected)
    {
        var tree = new FixtureTree().Use();
        string file = tree.ActionFile("monster_wolf");
        string text = File.ReadAllText(file);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0);
        File.WriteAllText(file, text.Remove(at, from.Length).Insert(at, to));
        byte[] before = File.ReadAllBytes(file);

        Assert.Equal("", ActionSettings.ReLoadAll());

        ActionHost wolf = ActionSettings.GetActionHost("monster_wolf")!;
        Assert.True(wolf.IsReadOnly);
        Assert.StartsWith(file + ": ", wolf.LoadError);
        Assert.Contains(expected, wolf.LoadError);
        Assert.Empty(wolf.SkillActions);
        Assert.All(ActionSettings.AllHosts.Where(h => h != wolf), h => Assert.False(h.IsReadOnly, h.LoadError));
        Assert.NotEmpty(ActionSettings.GetActionHost("player_m")!.AllActions);
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_faulty_custom_group_file_costs_only_the_groups()
    {
        var tree = new FixtureTree().Use();
        string groups = Path.Combine(tree.Csv, "skill/custommodeltype.xml");
        File.WriteAllText(groups, "<root><item type=\"CustomModelType\"><modeltypes><item><value/></item></modeltypes></item></root>");

        Assert.Equal("", ActionSettings.ReLoadAll());

        Assert.StartsWith(groups + ": ", ActionSettings.CustomModelTypeError);
        Assert.Empty(ActionSettings.CustomModelType.modeltypes);
        Assert.Equal(10, ActionSettings.AllHosts.Count);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(1, CommandLine.Run(["check", .. tree.Options], output, error));
        Assert.Contains(groups, error.ToString());
    }
}
