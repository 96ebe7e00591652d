/*
 * Checks two static helpers that an update run depends on: the comparison of dotted version
 * strings, and the sorting of remote files into those to download, those to keep as patches and
 * those to skip. The theory over Sort judges one remote row against one local row at a time. The
 * last test parses a whole table, passes it through Classify and looks at the lists and the size
 * total that come out. The tests share no state, so each builds its own rows.
 */
using GameModule.Update;
using FileInfo = GameModule.Update.FileInfo;

namespace Game.Tests.launcher;

public class VersionAndClassificationTests
{
    /// <summary>
    /// Parts are compared as numbers from left to right, so 10 beats 9 and "02" equals "2". When
    /// the shared parts match, the version with more parts is the greater, which is why "1.2" is
    /// less than "1.2.0". A letter, an empty part or a null gives Error instead of an exception,
    /// and the empty part in "1..2" is not read as zero.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", CompareResult.Greater)]
    [InlineData("1.2", "1.2.0", CompareResult.Less)]
    [InlineData("1.2.0", "1.2", CompareResult.Greater)]
    [InlineData("1.02", "1.2", CompareResult.Equal)]
    [InlineData("1.a", "1.0", CompareResult.Error)]
    [InlineData("", "1", CompareResult.Error)]
    [InlineData("1..2", "1.0.2", CompareResult.Error)]
    [InlineData(null, "1", CompareResult.Error)]
    [InlineData("2.0", "10.0", CompareResult.Less)]
    public void CompareVersion_compares_numbers_not_text(string? left, string? right, CompareResult expected) =>
        Assert.Equal(expected, PatchHelper.CompareVersion(left, right));

    /// <summary>
    /// Has to be public because it is a parameter type of a public test method.
    /// </summary>
    public enum Local
    {
        None,
        SameMd5Updated0,
        SameMd5Updated1,
        OtherMd5Updated0,
        /// <summary>
        /// With update and patch both on, include 1 and no exclusion, this state goes to
        /// UpdateList, while the same row with update 0 goes to PatchSet.
        /// </summary>
        OtherMd5Updated1,
    }

    // The 16 rules of the comparison, in their order, with a row that reaches each.
    [Theory]
    [InlineData(true, false, Local.None, 0, true, Md5Classifier.Destination.PassedOver)]
    [InlineData(true, false, Local.None, 0, false, Md5Classifier.Destination.UpdateList)]
    [InlineData(true, false, Local.SameMd5Updated0, 1, false, Md5Classifier.Destination.PassedOver)]
    [InlineData(true, false, Local.OtherMd5Updated0, 0, true, Md5Classifier.Destination.PassedOver)]
    [InlineData(true, false, Local.OtherMd5Updated0, 1, false, Md5Classifier.Destination.UpdateList)]
    [InlineData(false, true, Local.None, 1, false, Md5Classifier.Destination.PatchSet)]
    [InlineData(false, true, Local.None, 0, false, Md5Classifier.Destination.PassedOver)]
    [InlineData(false, true, Local.OtherMd5Updated0, 1, true, Md5Classifier.Destination.PatchSet)]
    [InlineData(false, true, Local.OtherMd5Updated1, 1, false, Md5Classifier.Destination.PassedOver)]
    [InlineData(true, true, Local.None, 1, true, Md5Classifier.Destination.PatchSet)]
    [InlineData(true, true, Local.None, 0, true, Md5Classifier.Destination.PassedOver)]
    [InlineData(true, true, Local.None, 0, false, Md5Classifier.Destination.UpdateList)]
    [InlineData(true, true, Local.OtherMd5Updated0, 1, false, Md5Classifier.Destination.PatchSet)]
    [InlineData(true, true, Local.SameMd5Updated1, 1, false, Md5Classifier.Destination.PassedOver)]
    [InlineData(true, true, Local.OtherMd5Updated1, 0, true, Md5Classifier.Destination.PassedOver)]
    [InlineData(true, true, Local.OtherMd5Updated1, 1, false, Md5Classifier.Destination.UpdateList)]
    public void Each_rule_of_the_comparison(bool update, bool patch, Local local, int include, bool excluded, Md5Classifier.Destination expected)
    {
        // The remote md5 is fixed at "new", so the local row alone decides whether the two match.
        var row = new FileInfo { md5 = "new", size = 5, include = include };
        // A null stands for a file with no local row. The last arm takes OtherMd5Updated1 and
        // would also swallow a value added to the enum later, so a new state needs its own arm.
        FileInfo? localRow = local switch
        {
            Local.None => null,
            Local.SameMd5Updated0 => new FileInfo { md5 = "new", update = 0 },
            Local.SameMd5Updated1 => new FileInfo { md5 = "new", update = 1 },
            Local.OtherMd5Updated0 => new FileInfo { md5 = "old", update = 0 },
            _ => new FileInfo { md5 = "old", update = 1 },
        };
        // Sort takes excluded before update and patch, while the test's parameters begin with
        // update and patch. All three are bools, so a swapped pair would still compile.
        Assert.Equal(expected, Md5Classifier.Sort(row, localRow, excluded, update, patch));
    }

    [Fact]
    public void Classification_keeps_row_order_sums_update_sizes_and_leaves_local_rows_alone()
    {
        var table = Md5Table.NewTable();
        // The fields of a line are name, md5, size and include. The names are deliberately out of
        // alphabetical order, so a result that was sorted would fail the order check below.
        Md5Table.ParseRemote("b.bundle,1,10,0\na.bundle,2,20,0\nscene/x,3,30,1\nsame,4,40,0\n", table);
        // "same" has the md5 of its remote row and is passed over. "gone" has no remote row and
        // shows that classifying removes nothing from the local table.
        var local = new Dictionary<string, FileInfo> { ["same"] = new() { md5 = "4" }, ["gone"] = new() { md5 = "9" } };

        var result = Md5Classifier.Classify(table, local, _ => false, update: true, patch: true);

        Assert.Equal(["b.bundle", "a.bundle"], result.updateList);
        // 10 for b.bundle plus 20 for a.bundle; the 40 of the unchanged file is not counted.
        Assert.Equal(30, result.totalDownloadSize);
        Assert.Equal(["scene/x"], result.patchSet.Keys);
        Assert.True(local.ContainsKey("gone"));
    }
}
