/// <summary>
/// Running sums of a table's line heights, rebuilt only when the heights or the layout change, so that placing a
/// row and finding the visible lines cost the same on a table of any length.
/// </summary>
internal sealed class LineHeights
{
    private readonly List<float> m_WithOffset = [];
    private readonly List<float> m_WithGap = [];
    private bool m_Valid;
    private int m_PerLine;
    private float m_Gap;
    private float m_Offset;

    public void Invalidate() => m_Valid = false;

    public void Ensure(List<float> rowHeights, int perLine, float gap, float offset)
    {
        if (m_Valid && perLine == m_PerLine && gap == m_Gap && offset == m_Offset) return;
        m_PerLine = perLine;
        m_Gap = gap;
        m_Offset = offset;
        m_WithOffset.Clear();
        m_WithGap.Clear();
        float withOffset = 0f, withGap = 0f;
        for (var start = 0; start < rowHeights.Count; start += perLine)
        {
            var max = rowHeights[start];
            for (var i = start + 1; i < Math.Min(start + perLine, rowHeights.Count); i++) max = MathF.Max(max, rowHeights[i]);
            withOffset += max + gap + offset;
            withGap += max + gap;
            m_WithOffset.Add(withOffset);
            m_WithGap.Add(withGap);
        }
        m_Valid = true;
    }

    /// <summary>The height of lines 0 to <paramref name="line"/>, each with its gap and offset.</summary>
    public float WithOffset(int line) => m_WithOffset[line];

    /// <summary>The first line whose bottom, counting gaps only, lies at or past <paramref name="y"/>; -1 when none.</summary>
    public int FirstReaching(float y)
    {
        int low = 0, high = m_WithGap.Count - 1, found = -1;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            if (m_WithGap[mid] >= y) { found = mid; high = mid - 1; }
            else low = mid + 1;
        }
        return found;
    }
}
