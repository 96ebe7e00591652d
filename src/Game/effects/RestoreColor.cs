using Engine;

/// <summary>
/// Puts the main colours of its particle children back when a pooled effect is enabled again: the colours are
/// recorded by child name when it starts, so only the enables after the first restore.
/// </summary>
public class RestoreColor : Behaviour
{
    private const string MainColor = "_Color";

    public Dictionary<string, Color> containerColor = new();

    protected override void Start()
    {
        base.Start();
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (go.GetComponent<ParticleSystem>() == null || go.GetComponent<Renderer>() is not { } renderer) continue;
            if (renderer.Material is { } material) containerColor[go.Name] = material.Color;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        foreach (var (name, color) in containerColor)
        {
            if (Transform.Find(name)?.GameObject.GetComponent<Renderer>() is { } renderer) renderer.Material?.SetColor(MainColor, color);
        }
    }
}
