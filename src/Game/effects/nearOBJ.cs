using Engine;

/// <summary>
/// Culls the scene's detail layers of its camera by distance: characters and effects near, props farther out,
/// buildings farthest; every other layer is left to the far plane.
/// </summary>
public class nearOBJ : Behaviour
{
    public float near = 30f;
    public float middle = 50f;
    public float far = 70f;
    public float grass = 30f;
    public float stone = 50f;
    public float building = 70f;

    protected override void Start()
    {
        base.Start();
        if (GameObject.GetComponent<Camera>() is not { } camera) return;
        var distances = new float[32];
        distances[17] = near;
        distances[29] = middle;
        distances[31] = far;
        distances[24] = stone;
        distances[25] = grass;
        distances[26] = building;
        camera.LayerCullDistances = distances;
    }
}
