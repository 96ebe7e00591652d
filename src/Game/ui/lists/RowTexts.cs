using Engine;
using Engine.UI;

/// <summary>
/// Builds the graphics of a list row made before play once, its texts laid out with a line as long as a row shows:
/// their meshes, device copies, draw values and layout storage exist before play, so the first lines a row shows in
/// play reuse them.
/// </summary>
internal static class RowTexts
{
    // A chat line of a row or two, with the letters, digits and marks such lines use.
    internal const string RowWideLine = "The quick brown fox jumps over the lazy dog 0123456789, PACK MY BOX WITH FIVE DOZEN LIQUOR JUGS!";

    public static void LayOutAhead(GameObject row)
    {
        foreach (var graphic in row.GetComponentsInChildren<Graphic>(includeInactive: true)) LayOutAhead(graphic, RowWideLine);
    }

    /// <summary>Builds one graphic ahead, a text laid out with <paramref name="line"/>, then shows what it showed.</summary>
    public static void LayOutAhead(Graphic graphic, string line)
    {
        var text = graphic as Text;
        var shown = text?.Value;
        try
        {
            if (text != null)
            {
                text.Value = line;
                text.LayOutAhead();
            }
            graphic.BuildAhead();
        }
        // one that cannot be laid out or built is left to the canvas, which builds it again when it shows and logs why
        catch (Exception) { }
        finally
        {
            if (text != null) text.Value = shown!;
            graphic.SetVerticesDirty();
        }
    }
}
