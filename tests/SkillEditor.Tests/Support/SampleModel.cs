namespace SkillEditor.Tests.Support;

/// <summary>Fixture changes that give the wolf a real model: the repository's sample character and its clips.</summary>
internal static class SampleModel
{
    /// <summary>The wolf wears the sample character, and its pounce plays the sample's attack clip.</summary>
    public static void Wolf(FixtureTree tree)
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "sample_hero.glb"),
            Path.Combine(tree.Project, "Assets/GameAssets/character/wolf/prefab/monster_wolf.glb"));
        string file = tree.ActionFile("monster_wolf");
        const string pounce = "<actionname>pounce</actionname>\n<actionsourcetype>SelfModel</actionsourcetype>\n<othermodelname></othermodelname>\n<actionfile>";
        string text = File.ReadAllText(file);
        Assert.Contains(pounce + "bite<", text);
        File.WriteAllText(file, text.Replace(pounce + "bite<", pounce + "attack<"));
    }
}
