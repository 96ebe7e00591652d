/// <summary>The tween player preset that fades a screen out; without a fade-in beside it, it rewinds its tweens when shown.</summary>
public class UIFadeOut : UIPlayTweens
{
    public UIFadeIn? fadeIn;

    public override void OnStart()
    {
        resetOnPlay = true;
        trigger = Trigger.Null;
    }

    protected override void OnEnable()
    {
        fadeIn = GetComponent<UIFadeIn>();
        if (fadeIn == null) Rewind();
    }
}
