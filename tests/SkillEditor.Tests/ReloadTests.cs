using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

[Collection(EditorCollection.Name)]
public class ReloadTests
{
    [Fact]
    public void Smoke()
    {
        new FixtureTree().Use();
        using var log = new LogCapture();
        string r = ActionSettings.ReLoadAll();
        Assert.True(r == "", r + string.Join("\n", log.Errors));
    }
}
