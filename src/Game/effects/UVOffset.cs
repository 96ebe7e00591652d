using System.Numerics;
using Engine;
using Object = Engine.Object;

namespace mythisuvoffset;

/// <summary>
/// Scrolls the main texture by speed a second of game time once delayTime seconds of real time have passed since it
/// started. The renderer's material copy goes with the component.
/// </summary>
public class UVOffset : Behaviour
{
    public float delayTime = 5f;
    public Vector2 speed = new(1f, 0f);
    public Material? material;
    public float time;
    public float dis;

    protected override void Start()
    {
        base.Start();
        material = GameObject.GetComponent<Renderer>()?.Material;
        time = Time.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        base.Update();
        dis = Time.RealtimeSinceStartup - time;
        if (dis <= delayTime || material == null) return;
        material.MainTextureOffset += speed * Time.DeltaTime;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (material != null) Object.Destroy(material);
        material = null;
    }
}
