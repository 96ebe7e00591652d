namespace Game.Tools;

/// <summary>One loaded page of a <see cref="CachedData{T}"/> window.</summary>
public class PageData<T>
{
    public int pageNum;
    public List<T> dataList;

    public PageData(int pageNum, List<T> dataList)
    {
        this.pageNum = pageNum;
        this.dataList = dataList;
    }
}
