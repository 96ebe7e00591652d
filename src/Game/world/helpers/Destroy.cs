using Engine;

/// <summary>Destroys its object <see cref="lifetime"/> seconds after it was made.</summary>
public class Destroy : Behaviour
{
    public float lifetime = 2f;

    protected override void Awake() => Engine.Object.Destroy(GameObject, lifetime);
}
