using Engine;
using Engine.Skeleton2D;
using Engine.UI;

namespace Game.Tests.ui.widgets;

/// <summary>A skeleton made in code for the widget and script tests: a root and an arm, an "idle" of 1 s and a "jump" of 0.5 s that raises "land" halfway.</summary>
internal static class TwoBoneSkeleton
{
    public static SkeletonData Make()
    {
        var atlas = new SkeletonAtlas("two", new Texture2D(8, 8));
        var data = new SkeletonData("two", atlas);
        data.AddBone("root");
        data.AddBone("arm", "root").Length = 20;
        var slot = data.AddSlot("arm", "arm");
        data.AddAttachment(slot, new RegionAttachment("arm", atlas.AddRegion("arm", 0, 0, 8, 8), 10, 0, 0, 1, 1, 20, 8));
        slot.AttachmentName = "arm";
        data.AddAnimation(new SkeletonClip("idle", 2, 1, [new RotateTimeline(1, [0f, 1f], [0f, 10f])]));
        var land = data.AddEvent("land");
        data.AddAnimation(new SkeletonClip("jump", 2, 1,
            [new TranslateTimeline(1, false, [0f, 0.5f], [0f, 0f, 0f, 30f]), new EventTimeline([new SkeletonEvent(land, 0.25f, 0, 0f, "thud")])]));
        return data;
    }

    /// <summary>A graphic on an object of its own under a fresh canvas, its data set; its components wake in the order given.</summary>
    public static SkeletonGraphic Graphic(SkeletonData data, string startingAnimation = "", string name = "imp")
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvas.Transform, false);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = startingAnimation;
        graphic.SkeletonData = data;
        return graphic;
    }
}
