using System.Numerics;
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
        public readonly List<HyperlinkData> m_HyperlinkDatas = [];
        private bool m_MismatchLogged;

        public UIRichText richText => owner;

        /// <summary>Reduces the links to their text; a link inside another one splits it, so each run has one url.</summary>
        public string OnTextChange(string text)
        {
            m_HyperlinkDatas.Clear();
            m_MismatchLogged = false;
            var markup = owner.MarkupOf(text);
            var glyphs = markup.GlyphsBefore;
            foreach (var run in markup.Links)
                m_HyperlinkDatas.Add(new HyperlinkData
                {
                    start = glyphs[run.Start] * 4,
                    end = glyphs[run.Start + run.Length] * 4,
                    url = run.Url,
                });
            return markup.Shown;
        }

        public void OnPopulateMesh(VertexHelper vertices)
        {
            var count = vertices.CurrentVertCount;
            foreach (var link in m_HyperlinkDatas)
            {
                link.bounds.Clear();
                if (link.start >= count)
                {
                    // Once per text: a long line cut by its box would otherwise log every link on every rebuild.
                    if (!m_MismatchLogged) Debug.LogError("hyperlinkData no match currentVertCount");
                    m_MismatchLogged = true;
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
