namespace Game.Tools;

/// <summary>
/// A window of consecutive pages over a long list that the caller fills page by page (for example
/// from server replies). Reads go by global index; the window says which neighbouring page to load.
/// </summary>
public class CachedData<T>
{
    public LinkedList<PageData<T>> cachedPages = new();
    public int capacityPerPage = 30;
    public int maxPageCount = int.MaxValue;
    public float perLoadPercent = 0.9f;
    public int totalDataCount = 151;

    public void Init()
    {
    }

    public int totalPageCount => (int)Math.Ceiling((double)totalDataCount / capacityPerPage);

    public int maxLoadedDataCount
    {
        get
        {
            var last = cachedPages.Last;
            return last == null ? 0 : last.Value.pageNum * capacityPerPage + last.Value.dataList.Count;
        }
    }

    public int getPageNumByIndex(int index) => index / capacityPerPage;

    public int getIndexInPage(int index) => index % capacityPerPage;

    public T? getDataByIndex(int index)
    {
        if (cachedPages.Count == 0) return default;
        int page = getPageNumByIndex(index);
        if (page < cachedPages.First!.Value.pageNum || page > cachedPages.Last!.Value.pageNum) return default;
        int position = getIndexInPage(index);
        foreach (var data in cachedPages)
        {
            if (data.pageNum != page) continue;
            return position >= 0 && position < data.dataList.Count ? data.dataList[position] : default;
        }
        return default;
    }

    /// <summary>The page to load next for a read at <paramref name="index"/>, or -1.</summary>
    public int getPreLoadDataPageNum(int index)
    {
        if (cachedPages.Count == 0) return 0;
        int page = getPageNumByIndex(index);
        int position = getIndexInPage(index);
        float threshold = perLoadPercent * capacityPerPage;
        if (page == cachedPages.Last!.Value.pageNum && page + 1 < totalPageCount && threshold < position)
            return page + 1;
        float lowThreshold = (1f - perLoadPercent) * capacityPerPage;
        if (page >= 1 && page == cachedPages.First!.Value.pageNum && lowThreshold > position)
            return page - 1;
        return -1;
    }

    /// <summary>Adds a page next to the loaded ones; false when nothing was stored.</summary>
    public bool addDataList(int pageNum, List<T>? dataList)
    {
        if (pageNum < 0 || dataList == null) return false;
        var page = new PageData<T>(pageNum, dataList);
        if (cachedPages.Count == 0)
        {
            // A window starts at the first page; anything else would leave a gap in front.
            if (pageNum != 0) return false;
            cachedPages.AddFirst(page);
            return true;
        }
        if (pageNum + 1 == cachedPages.First!.Value.pageNum)
        {
            cachedPages.AddFirst(page);
            if (cachedPages.Count > maxPageCount) cachedPages.RemoveLast();
            return true;
        }
        if (pageNum == cachedPages.Last!.Value.pageNum + 1)
        {
            cachedPages.AddLast(page);
            if (cachedPages.Count > maxPageCount) cachedPages.RemoveFirst();
            return true;
        }
        return false;
    }
}
