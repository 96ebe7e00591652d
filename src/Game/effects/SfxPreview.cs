using Engine;

/// <summary>Restarts the effects on its object for previewing.</summary>
public class SfxPreview : Behaviour
{
    public void PreviewSfx()
    {
        GameObject.SetActive(false);
        GameObject.SetActiveRecursely(true);
    }
}
