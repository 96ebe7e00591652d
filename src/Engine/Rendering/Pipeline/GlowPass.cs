namespace Engine.Rendering;

/// <summary>
/// The glow target of a camera whose render data asks for glow: the items whose material carries
/// <see cref="CameraRenderData.GlowKeyword"/> drawn over black at the picture's size, the other opaque items
/// drawn black so that what stands in front of a glowing object hides its glow. The bloom step spreads it.
/// </summary>
internal static class GlowPass
{
    private static Material? s_Occluder;

    /// <summary>The glow target, or none when the camera asks for no glow or nothing in view glows.</summary>
    public static RenderTexture? Render(Camera camera, CameraView view, RenderTexture picture, List<DrawItem> items, SceneLighting lighting, IRenderBackend backend)
    {
        if (!camera.RenderPostProcessing || !CameraRenderData.Glows(camera)) return null;
        var occluder = Occluder();
        var drawn = new List<DrawItem>(items.Count);
        bool any = false;
        foreach (var item in items)
        {
            if (item.Material.IsKeywordEnabled(CameraRenderData.GlowKeyword))
            {
                drawn.Add(item);
                any = true;
            }
            else if (item.RenderQueue < RenderQueues.Transparent)
            {
                drawn.Add(item with { Material = occluder, Block = null });
            }
        }
        if (!any) return null;
        var target = RenderTexture.GetTemporary(picture.Width, picture.Height, 24);
        var list = new DrawList();
        var glowView = view with { TargetTexture = target, ViewportRect = new Rect(0, 0, 1, 1), ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = Color.Black };
        DrawListBuilder.BuildInto(list, glowView, backend.ScreenWidth, backend.ScreenHeight, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(drawn), lighting);
        backend.Execute(list);
        return target;
    }

    private static Material Occluder()
    {
        if (s_Occluder) return s_Occluder!;
        s_Occluder = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { Name = "Glow occluder" };
        s_Occluder.SetColor("_Color", Color.Black);
        return s_Occluder;
    }
}
