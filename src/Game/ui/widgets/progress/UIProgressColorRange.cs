using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>Swaps a sprite by the percentage of the slider on its object: each entry holds from its start upwards.</summary>
public class UIProgressColorRange : UIBehaviour
{
    /// <summary>The sprite shown from <see cref="start"/> percent until the next entry's start.</summary>
    [Serializable]
    public sealed class ProgressRangeSprite
    {
        public int start;
        public string sprite = "";
    }

    public List<ProgressRangeSprite> colorSprites = [];
    public Slider? m_Slider;
    public UISprite? sprite;

    protected override void Awake()
    {
        base.Awake();
        m_Slider = GameObject.GetComponent<Slider>();
        m_Slider?.OnValueChanged.AddListener(OnSliderChanged);
        if (colorSprites.Count > 0) sprite?.SetImage(colorSprites[0].sprite);
    }

    protected override void OnDestroy()
    {
        m_Slider?.OnValueChanged.RemoveListener(OnSliderChanged);
        base.OnDestroy();
    }

    private void OnSliderChanged(float value) => OnPercent(value * 100f);

    private void OnPercent(float percent)
    {
        var above = colorSprites.FindIndex(entry => entry.start > percent);
        var chosen = above < 0 ? colorSprites.Count - 1 : above - 1;
        if (chosen < 0) return;
        sprite?.SetImage(colorSprites[chosen].sprite);
    }
}
