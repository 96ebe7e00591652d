namespace GameModule.Update;

/// <summary>What a comparison of a new md5 table with the local one asks for.</summary>
public sealed class Classification
{
    public List<string> updateList { get; } = new();
    public OrderedDictionary<string, FileInfo> patchSet { get; } = Md5Table.NewTable();
    public long totalDownloadSize { get; set; }
}

/// <summary>
/// Sorts each row of the new table into the update list (download now), the background patch set, or
/// neither. <c>update</c>: the remote data version is newer; <c>patch</c>: a background patch set is pending.
/// </summary>
public static class Md5Classifier
{
    public static Classification Classify(OrderedDictionary<string, FileInfo> newTable, IReadOnlyDictionary<string, FileInfo> localTable,
        Func<string, bool> isLanguageExcluded, bool update, bool patch)
    {
        var result = new Classification();
        foreach (var (path, row) in newTable)
        {
            localTable.TryGetValue(path, out var local);
            switch (Sort(row, local, isLanguageExcluded(path), update, patch))
            {
                case Destination.UpdateList:
                    result.updateList.Add(path);
                    result.totalDownloadSize += row.size;
                    break;
                case Destination.PatchSet:
                    result.patchSet[path] = row;
                    break;
            }
        }
        return result;
    }

    public enum Destination
    {
        PassedOver,
        UpdateList,
        PatchSet,
    }

    public static Destination Sort(FileInfo row, FileInfo? local, bool excluded, bool update, bool patch)
    {
        if (patch && !update)
        {
            if (local == null) return row.include == 1 ? Destination.PatchSet : Destination.PassedOver;
            return row.include == 1 && local.update == 0 ? Destination.PatchSet : Destination.PassedOver;
        }
        if (patch)
        {
            if (local == null)
            {
                if (row.include == 1) return Destination.PatchSet;
                return excluded ? Destination.PassedOver : Destination.UpdateList;
            }
            if (row.include != 0 && local.update != 1) return Destination.PatchSet;
        }
        else if (local == null)
        {
            return excluded ? Destination.PassedOver : Destination.UpdateList;
        }
        if (local != null && local.md5 == row.md5) return Destination.PassedOver;
        return excluded ? Destination.PassedOver : Destination.UpdateList;
    }
}
