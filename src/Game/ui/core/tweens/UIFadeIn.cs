/// <summary>The tween player preset that fades a screen in: it plays only when told, always from the start.</summary>
public class UIFadeIn : UIPlayTweens
{
    public override void OnStart()
    {
        resetOnPlay = true;
        trigger = Trigger.Null;
    }
}
