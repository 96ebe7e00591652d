using System.Numerics;
using Engine;
using Object = Engine.Object;

/// <summary>
/// Sweeps the main texture offset between -1 and 1: endlessly (LoopCount 0 or less), in one phase (1) or in two
/// phases A and B (any other count). The renderer's material copy goes with the component.
/// </summary>
public class OffsetChange : Behaviour
{
    public float LoopCount = 1f;
    public float AStartTime;
    public float AXSpeed;
    public float AYSpeed = 1f;
    public float BStartTime = 3f;
    public float BXSpeed;
    public float BYSpeed = 1f;
    public float xoffset = -1f;
    public float yoffset = -1f;
    public float prevXoffset = -10f;
    public float prevYoffset = -10f;
    public bool bFirstEnter = true;
    public float timer;
    public Material? UseMaterial;

    // a sweep starts at the end it moves away from
    private static float StartFor(float speed) => speed > 0f ? -1f : speed < 0f ? 1f : 0f;

    protected override void Start()
    {
        base.Start();
        UseMaterial = GameObject.GetComponent<Renderer>()?.Material;
        xoffset = StartFor(AXSpeed);
        yoffset = StartFor(AYSpeed);
    }

    protected override void Update()
    {
        base.Update();
        var delta = Time.DeltaTime;
        timer += delta;
        if (LoopCount <= 0f)
        {
            xoffset = Wrap(xoffset + delta * AXSpeed);
            yoffset = Wrap(yoffset + delta * AYSpeed);
        }
        else if (LoopCount == 1f)
        {
            if (timer >= AStartTime) Move(delta, AXSpeed, AYSpeed);
        }
        else if (timer >= BStartTime)
        {
            if (bFirstEnter)
            {
                xoffset = StartFor(BXSpeed);
                yoffset = StartFor(BYSpeed);
                bFirstEnter = false;
            }
            Move(delta, BXSpeed, BYSpeed);
        }
        else if (timer >= AStartTime)
        {
            Move(delta, AXSpeed, AYSpeed);
        }
        if (xoffset == prevXoffset && yoffset == prevYoffset) return;
        UseMaterial?.SetTextureOffset("_MainTex", new Vector2(xoffset, yoffset));
        prevXoffset = xoffset;
        prevYoffset = yoffset;
    }

    private static float Wrap(float value) => value > 1f ? -1f : value < -1f ? 1f : value;

    private void Move(float delta, float xSpeed, float ySpeed)
    {
        xoffset = Math.Clamp(xoffset + delta * xSpeed, -1f, 1f);
        yoffset = Math.Clamp(yoffset + delta * ySpeed, -1f, 1f);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (UseMaterial != null) Object.Destroy(UseMaterial);
        UseMaterial = null;
    }
}
