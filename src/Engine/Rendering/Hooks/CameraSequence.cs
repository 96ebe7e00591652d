namespace Engine.Rendering;

/// <summary>What a backend does for <see cref="CameraSequence"/>: draw one item, and stop and resume its camera around a hook point.</summary>
internal interface ICameraDevice
{
    void Draw(DrawItem item);

    /// <summary>Before a point's commands run; its own drawing state must be flushed.</summary>
    void BeforeHook(CameraEvent point, DrawList list);

    /// <summary>After them: the camera's target, viewport and matrices are bound again.</summary>
    void AfterHook(CameraEvent point, DrawList list);
}

/// <summary>
/// The order of one camera's drawing after its clear, the same for every backend: after-clear and before-opaque
/// hooks, the opaque queues, after-opaque hooks, the sky, the opaque copies and after-sky hooks, the transparent queues,
/// the after-transparent hooks. A backend that draws nothing (headless, not recording) runs none of it, so it skins nothing.
/// </summary>
internal static class CameraSequence
{
    public static void Run(DrawList list, ICameraDevice device)
    {
        var items = list.Items;
        var opaque = 0;
        while (opaque < items.Count && items[opaque].RenderQueue <= RenderQueues.GeometryLast) opaque++;
        Hook(CameraEvent.AfterClear, list, device);
        Hook(CameraEvent.BeforeOpaque, list, device);
        for (var i = 0; i < opaque; i++) Draw(items[i], device);
        Hook(CameraEvent.AfterOpaque, list, device);
        if (list.Sky is { } sky) device.Draw(sky);
        Hook(CameraEvent.AfterSkybox, list, device);
        for (var i = opaque; i < items.Count; i++) Draw(items[i], device);
        Hook(CameraEvent.AfterTransparent, list, device);
    }

    // A skin is posed by the first draw of the frame that keeps it, in whichever pass that is.
    private static void Draw(DrawItem item, ICameraDevice device)
    {
        if (item.Source is Renderer renderer)
        {
            renderer.NoteDrawn();
            if (renderer is SkinnedMeshRenderer skin) skin.PoseForDraw(item.Mesh);
        }
        device.Draw(item);
    }

    private static void Hook(CameraEvent point, DrawList list, ICameraDevice device)
    {
        if (list.Hooks is not { } hooks || !hooks.Acts(point)) return;
        device.BeforeHook(point, list);
        try
        {
            if (point == CameraEvent.AfterSkybox) CommandRunner.CopyOpaque(list, hooks);
            foreach (var buffer in hooks.At(point))
            {
                // One faulty buffer is reported and skipped; the camera and the other buffers still draw.
                try
                {
                    new CommandRunner(list, buffer).Run();
                }
                catch (InvalidOperationException e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            device.AfterHook(point, list);
        }
    }
}
