using Engine;

/// <summary>Sets a render queue on the materials of its renderer, or of every active renderer below it.</summary>
public class tp_renderQueueSet : Behaviour
{
    public int queue = 2000;
    public bool setChild;
    public bool isSharedMaterial = true;

    protected override void Start()
    {
        base.Start();
        var renderers = setChild
            ? GameObject.GetComponentsInChildren<Renderer>()
            : GameObject.GetComponent<Renderer>() is { } own ? [own] : [];
        foreach (var renderer in renderers)
        {
            foreach (var material in isSharedMaterial ? renderer.SharedMaterials : renderer.Materials)
            {
                if (material != null) material.RenderQueue = queue;
            }
        }
    }
}

/// <summary>Sets a render queue on its renderer's shared material.</summary>
public class vkq_RenderQueue : Behaviour
{
    public int renderQueue = 3000;

    protected override void Start()
    {
        base.Start();
        if (GameObject.GetComponent<Renderer>()?.SharedMaterial is { } material) material.RenderQueue = renderQueue;
    }
}
