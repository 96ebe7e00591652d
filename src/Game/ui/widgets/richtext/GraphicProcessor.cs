using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

public partial class UIRichText
{
    /// <summary>One inline graphic: the vertex that ends its placeholder glyph, its name, size and width factor.</summary>
    public sealed class TextGraphic<T> where T : UIBehaviour
    {
        public int index;
        public string name = "";
        public float size;
        public float width;
        public T? graphic;
        public Vector3 position;
    }

    /// <summary>
    /// Puts a pooled graphic child over the placeholder glyph of every tag of its kind. The tag stays in the text so
    /// the text element reserves its room. Other players' words reach this text, so the number of graphics and their
    /// size are capped, a graphic is never wider than the text, and a tag whose numbers do not read is left without a
    /// graphic. A measuring text has none: it is there for its size and draws nothing.
    /// </summary>
    public abstract class GraphicProcessor<T>(UIRichText owner) : IRichTextProcessor where T : UIBehaviour
    {
        public readonly List<TextGraphic<T>> m_TextGraphics = [];
        public readonly List<T> m_GraphicPool = [];

        public UIRichText richText => owner;

        protected UIRichText Owner => owner;

        /// <summary>Whether this processor shows animations rather than images.</summary>
        protected abstract bool Animated { get; }

        /// <summary>A new pooled graphic child of the text, number <paramref name="k"/>.</summary>
        protected abstract T GetGraphic(int k);

        /// <summary>Shows the graphic named <paramref name="name"/> with the text's material.</summary>
        protected abstract void SetGraphic(T graphic, string name);

        /// <summary>An empty child of the text, on its layer, centred on it, for a new pooled graphic.</summary>
        protected GameObject NewChild(string prefix)
        {
            var go = new GameObject(prefix + m_GraphicPool.Count) { Layer = owner.GameObject.Layer };
            var rect = go.AddComponent<RectTransform>();
            go.Transform.SetParent(owner.Transform, false);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f);
            return go;
        }

        public string OnTextChange(string text)
        {
            m_TextGraphics.Clear();
            m_GraphicPool.Clear();
            // gathered into the pool itself: every chat line read comes through here
            owner.GameObject.GetComponentsInChildren(true, m_GraphicPool);
            for (var k = m_GraphicPool.Count - 1; k >= 0; k--)
                if (m_GraphicPool[k].GameObject == owner.GameObject) m_GraphicPool.RemoveAt(k);
            var markup = owner.MarkupOf(text);
            var glyphs = markup.GlyphsBefore;
            var used = 0;
            // the row a text stands in is as wide as the text: no graphic reaches past it (nor, in a text not sized
            // yet, past the largest size a tag may ask)
            var width = owner.RectTransform.Rect.Width;
            var widest = width > 0f ? width : RichTextMarkup.MaxInlineGraphicSize;
            foreach (var tag in markup.Graphics)
            {
                if (tag.Animated != Animated || owner.bComputerText) continue;
                var graphic = used < m_GraphicPool.Count ? m_GraphicPool[used] : GetGraphic(used);
                used++;
                graphic.Enabled = true;
                graphic.GameObject.SetActive(true);
                SetGraphic(graphic, tag.Name);
                graphic.RectTransform.SizeDelta = new Vector2(Math.Min(tag.Size * tag.Width, widest), tag.Size);
                m_TextGraphics.Add(new TextGraphic<T>
                {
                    index = glyphs[tag.Position] * 4 + 3,
                    name = tag.Name,
                    size = tag.Size,
                    width = tag.Width,
                    graphic = graphic,
                });
            }
            for (var k = m_GraphicPool.Count - 1; k >= used; k--)
            {
                Engine.Object.DestroyImmediate(m_GraphicPool[k].GameObject);
                m_GraphicPool.RemoveAt(k);
            }
            return text;
        }

        /// <summary>Centres each graphic on its reserved box and collapses the placeholder glyph to a point.</summary>
        public void OnPopulateMesh(VertexHelper vertices)
        {
            var count = vertices.CurrentVertCount;
            foreach (var record in m_TextGraphics)
            {
                if (record.graphic == null || record.index >= count) continue;
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                for (var v = record.index - 3; v <= record.index; v++)
                {
                    var p = vertices.GetVertex(v).Position;
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
                var centre = (min + max) * 0.5f;
                record.position = new Vector3(centre, 0f);
                var corner = vertices.GetVertex(record.index - 3);
                for (var v = record.index - 2; v <= record.index; v++)
                {
                    var vertex = vertices.GetVertex(v);
                    vertex.Position = corner.Position;
                    vertices.SetVertex(v, vertex);
                }
            }
            if (!owner.bComputerText) Place();
        }

        public bool OnPointerClick(PointerEventData eventData) => false;

        public bool Raycast(Vector2 screenPoint, Camera? eventCamera) => false;

        private void Place()
        {
            var rect = owner.RectTransform;
            var shift = (rect.Pivot - new Vector2(0.5f)) * rect.Rect.Size;
            foreach (var record in m_TextGraphics)
                if (record.graphic != null) record.graphic.RectTransform.AnchoredPosition = new Vector2(record.position.X, record.position.Y) + shift;
        }
    }

    /// <summary>Inline sprites from the text's atlas.</summary>
    public sealed class ImageProcessor(UIRichText owner) : GraphicProcessor<UISprite>(owner)
    {
        protected override bool Animated => false;

        protected override UISprite GetGraphic(int k)
        {
            var image = NewChild("Image_").AddComponent<InlineSprite>();
            image.RaycastTarget = false;
            m_GraphicPool.Add(image);
            return image;
        }

        // Without an atlas name the sprite is looked up in the atlas the graphic already holds, if any.
        protected override void SetGraphic(UISprite sprite, string name)
        {
            if (string.IsNullOrEmpty(Owner.altasName))
            {
                if (sprite.uiAtlas != null) sprite.SetSprite(name);
            }
            else sprite.SetAtlasAndSprite(Owner.altasName, name);
            sprite.Material = Owner.Material;
        }
    }

    /// <summary>Inline frame animations from the text's atlas, stepping at the text's frame interval.</summary>
    public sealed class ImageAnimationProcessor(UIRichText owner) : GraphicProcessor<UIImageAnimation>(owner)
    {
        protected override bool Animated => true;

        protected override UIImageAnimation GetGraphic(int k)
        {
            var go = NewChild("Anim_");
            go.AddComponent<Image>();
            var animation = go.AddComponent<UIImageAnimation>();
            animation.SetRaycastTarget(false);
            m_GraphicPool.Add(animation);
            return animation;
        }

        protected override void SetGraphic(UIImageAnimation animation, string name)
        {
            animation.timeInterval = Owner.animTimeInterval;
            animation.GameObject.SetActive(true);
            animation.SetAltasAndImage(Owner.altasName ?? "", name);
            if (animation.GameObject.GetComponent<Image>() is { } image) image.Material = Owner.Material;
        }
    }
}
