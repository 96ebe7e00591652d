using Engine;

/// <summary>Adds a delay to the start of every particle system of its object and children when created.</summary>
public class ParticleDelay : Behaviour
{
    public float DelayTime;

    protected override void Awake()
    {
        base.Awake();
        if (DelayTime <= 0f) return;
        foreach (var system in GameObject.GetComponentsInChildren<ParticleSystem>(true))
        {
            // the delay is taken when the system starts, so it is restarted around the change
            var host = system.GameObject;
            host.SetActive(false);
            system.Main.StartDelay = system.Main.StartDelay.Constant + DelayTime;
            host.SetActive(true);
        }
    }
}
