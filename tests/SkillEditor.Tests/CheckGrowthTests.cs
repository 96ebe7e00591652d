using SkillEditor.Tests.Support;

namespace SkillEditor.Tests;

/// <summary>
/// The check of one large action does work in proportion to its items. The work is counted as what the check
/// allocates on its thread: every scan of the scene, of a group's items or of the action's records builds its array,
/// so a scan repeated per item shows as memory per item that grows with the action.
/// </summary>
[Collection(EditorCollection.Name)]
public class CheckGrowthTests
{
    [Fact]
    public void Checking_one_action_of_80000_items_takes_no_more_work_per_item_than_one_of_20000()
    {
        FixtureTree.Sample().Use();
        Assert.Equal("", ActionSettings.ReLoadAll(changeFiles: false));
        ActionHost host = ActionSettings.AllHosts.First(h => h.SkillActions.Count > 0);

        double small = AllocatedPerItem(host, 20_000), large = AllocatedPerItem(host, 80_000);

        Assert.True(large < small * 1.25, $"{large:0} bytes per item at 80,000 items, {small:0} at 20,000");
    }

    private static double AllocatedPerItem(ActionHost host, int items)
    {
        host.SkillActions.Clear();
        host.ModelActions.Clear();
        host.SkillActions.Add(LargeAction.Of(items));
        CutsceneRunTimeObjects.Init();
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            List<ActionFault> faults = ActionChecks.Check(host);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Empty(faults);
            return (double)allocated / items;
        }
        finally
        {
            CutsceneRunTimeObjects.Destroy();
        }
    }
}
