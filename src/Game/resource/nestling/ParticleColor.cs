using Engine;

/// <summary>A start colour and looping flag for the particle systems of one name below a nested template.</summary>
public class ParticleColor
{
    public string name = "";
    public Color startColor = Color.White;
    public bool loop = true;

    /// <summary>A system matches under its own name or as a copy of it.</summary>
    public bool Matches(GameObject go) => go.Name == name || go.Name == name + "(Clone)";
}
