using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

/// <summary>Puts listed rectangles at their start positions when the screen wakes.</summary>
public class UIComponentWarp : UIBehaviour
{
    [Serializable]
    public class RectTransformAndVec
    {
        public RectTransform? rect;
        public Vector2 pos;
    }

    public List<RectTransformAndVec> ObjectPosModify = [];

    protected override void Awake()
    {
        base.Awake();
        foreach (var entry in ObjectPosModify)
            if (entry.rect != null) entry.rect.AnchoredPosition = entry.pos;
    }
}
