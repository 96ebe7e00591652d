using Engine;
using Engine.UI;
using Game;

/// <summary>Gives a world-space canvas on its object the client's main camera.</summary>
public class WorldUI : Behaviour
{
    protected override void Start()
    {
        if (GameObject.GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = Client.Current?.MainCamera;
    }
}
