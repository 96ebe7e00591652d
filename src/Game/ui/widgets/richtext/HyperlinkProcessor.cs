using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.EventSystems;
using Engine.UI;

public partial class UIRichText
{
    /// <summary>One link: its glyph vertices [start, end), its url and one box per line it covers.</summary>
    public sealed class HyperlinkData
    {
        public int start;
        public int end;
        public string url = "";
        public List<Rect> bounds = [];
    }

    /// <summary>Reduces link tags to their text, boxes the link glyphs line by line and reports clicks inside a box.</summary>
    public sealed class HyperlinkProcessor(UIRichText owner) : IRichTextProcessor
    {
        public static readonly Regex s_HyperlinkRegex = new(LinkPattern, RegexOptions.Singleline, RegexTimeout);

        public readonly List<HyperlinkData> m_HyperlinkDatas = [];

        public UIRichText richText => owner;

        public string OnTextChange(string text)
        {
            m_HyperlinkDatas.Clear();
            var output = new StringBuilder(text.Length);
            var last = 0;
            foreach (Match match in s_HyperlinkRegex.Matches(text))
            {
                output.Append(text, last, match.Index - last);
                var p = output.Length;
                var n = match.Groups[2].Length;
                m_HyperlinkDatas.Add(new HyperlinkData
                {
                    start = (p - owner.OffsetAt(owner.m_CharOffset, p)) * 4,
                    end = (p + n - owner.OffsetAt(owner.m_CharOffset2, p + n - 1)) * 4,
                    url = match.Groups[1].Value,
                });
                output.Append(match.Groups[2].Value);
                last = match.Index + match.Length;
            }
            output.Append(text, last, text.Length - last);
            return output.ToString();
        }

        public void OnPopulateMesh(VertexHelper vertices)
        {
            var count = vertices.CurrentVertCount;
            foreach (var link in m_HyperlinkDatas)
            {
                link.bounds.Clear();
                if (link.start >= count)
                {
                    Debug.LogError("hyperlinkData no match currentVertCount");
                    continue;
                }
                var first = vertices.GetVertex(link.start).Position;
                var min = new Vector2(first.X, first.Y);
                var max = min;
                for (var v = link.start; v < link.end && v < count; v++)
                {
                    var p = vertices.GetVertex(v).Position;
                    if (p.X >= min.X)
                    {
                        min = Vector2.Min(min, new Vector2(p.X, p.Y));
                        max = Vector2.Max(max, new Vector2(p.X, p.Y));
                        continue;
                    }
                    link.bounds.Add(Box(min, max));
                    min = max = new Vector2(p.X, p.Y);
                }
                link.bounds.Add(Box(min, max));
            }
        }

        public bool OnPointerClick(PointerEventData eventData)
        {
            if (eventData.Button != PointerEventData.InputButton.Left || !owner.IsActiveAndEnabled) return false;
            var handled = false;
            foreach (var url in UrlsAt(eventData.Position, eventData.PressEventCamera))
            {
                owner.onClick.Invoke(url);
                handled = true;
            }
            return handled;
        }

        public bool Raycast(Vector2 screenPoint, Camera? eventCamera) => UrlsAt(screenPoint, eventCamera).Any();

        private static Rect Box(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

        private IEnumerable<string> UrlsAt(Vector2 screenPoint, Camera? camera)
        {
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(owner.RectTransform, screenPoint, camera, out var local)) yield break;
            foreach (var link in m_HyperlinkDatas)
                foreach (var box in link.bounds)
                    if (box.Contains(local)) yield return link.url;
        }
    }
}
