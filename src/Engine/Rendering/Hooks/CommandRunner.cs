/*
 * Carries out a buffer's recorded commands in order, with two things kept from one command to the
 * next: the current target and the temporaries held by property id. Run feeds the commands to
 * Execute, which finds textures through Resolve and turns clears and draws into draw lists through
 * Sublist. A blit names its own source and destination, so it neither uses nor changes the current
 * target. CopyOpaque stands apart: it is static, touches no runner state and keeps its textures in
 * the camera's hooks between calls.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Runs one command buffer for one camera: draws go through the backend as small draw lists of the camera's view
/// into the current target, temporaries are lent for the buffer's run and handed back at its end.
/// </summary>
internal sealed class CommandRunner
{
    private readonly DrawList _camera;
    private readonly CommandBuffer _buffer;
    private readonly Dictionary<int, RenderTexture> _temporaries = [];
    /// <summary>
    /// Null stands for the screen, which is also what a camera without a target texture starts
    /// with.
    /// </summary>
    private RenderTexture? _target;
    /// <summary>
    /// Picks the viewport and projection in Sublist, so it has to change together with _target.
    /// </summary>
    private bool _targetIsCamera = true;

    public CommandRunner(DrawList camera, CommandBuffer buffer)
    {
        _camera = camera;
        _buffer = buffer;
        _target = camera.Camera.TargetTexture;
    }

    private static IRenderBackend Backend => Graphics.Backend;

    public void Run()
    {
        try
        {
            foreach (var command in _buffer.Commands) Execute(command);
        }
        finally
        {
            // The finally block returns the textures even when a command throws. The ids are
            // copied first because HandBack removes entries from the dictionary during the loop.
            foreach (var id in _temporaries.Keys.ToList()) HandBack(id);
        }
    }

    /// <summary>Copies the camera target's colour and depth, as the camera asks, into its kept textures and the globals.</summary>
    public static void CopyOpaque(DrawList list, CameraHooks hooks)
    {
        if (hooks.CopyOpaqueColor)
        {
            // Sized may release the kept texture and return a new one, so its result has to go
            // back into the hooks before anything uses it.
            hooks.OpaqueColor = Sized(hooks.OpaqueColor, list, 0, RenderTextureFormat.ARGB32, "Camera opaque colour");
            Backend.CopyColor(list.Camera.TargetTexture, hooks.OpaqueColor);
            Shader.SetGlobalTexture(CameraHooks.OpaqueTextureName, hooks.OpaqueColor);
        }
        if (hooks.CopyOpaqueDepth)
        {
            hooks.OpaqueDepth = Sized(hooks.OpaqueDepth, list, 24, RenderTextureFormat.Depth, "Camera depth");
            Backend.CopyDepth(list.Camera.TargetTexture, hooks.OpaqueDepth);
            Shader.SetGlobalTexture(CameraHooks.DepthTextureName, hooks.OpaqueDepth);
        }
    }

    private static RenderTexture Sized(RenderTexture? kept, DrawList list, int depth, RenderTextureFormat format, string name)
    {
        // Only the size decides on reuse; format and depth are not compared, so a kept texture
        // must always come back with the same ones. On a mismatch the old texture is released here
        // and the caller must drop its reference.
        if (kept != null && kept.Width == list.TargetWidth && kept.Height == list.TargetHeight) return kept;
        kept?.Release();
        return new RenderTexture(list.TargetWidth, list.TargetHeight, depth, format) { Name = name };
    }

    private void Execute(CommandBuffer.Command command)
    {
        switch (command)
        {
            case CommandBuffer.SetTargetCommand c:
                _target = Resolve(c.Target);
                // Naming the camera's own texture directly counts as the camera target too, so
                // both ways of selecting it draw with the same viewport and projection.
                _targetIsCamera = c.Target.IsCameraTarget || ReferenceEquals(_target, _camera.Camera.TargetTexture);
                break;
            case CommandBuffer.ClearCommand c:
                // Colour is tested first, so a command asking for both colour and depth gets
                // SolidColor. The list holds no items; the clear travels in its flags alone.
                var flags = c.Color ? CameraClearFlags.SolidColor : c.Depth ? CameraClearFlags.Depth : CameraClearFlags.Nothing;
                Backend.Execute(Sublist([], flags, c.Background));
                break;
            case CommandBuffer.DrawMeshCommand c:
                Backend.Execute(Sublist([new DrawItem(c.Mesh, c.SubMesh, c.Material, c.Block, c.Matrix, 0, _buffer)], CameraClearFlags.Nothing, default));
                break;
            case CommandBuffer.DrawRendererCommand c:
                var items = new List<DrawItem>();
                c.Renderer.CollectDrawItems(items);
                // The renderer hands over the items of all its submeshes, and only those of the
                // requested one are kept. If none match, an empty list is executed.
                var picked = items.Where(i => i.SubMesh == c.SubMesh).Select(i => i with { Material = c.Material, Source = c.Renderer }).ToList();
                Backend.Execute(Sublist(picked, CameraClearFlags.Nothing, default));
                break;
            case CommandBuffer.DrawRenderersCommand c:
                // The one draw that replaces the camera's culling mask with its own.
                Backend.Execute(Sublist(PassItems(c), CameraClearFlags.Nothing, default, c.LayerMask));
                break;
            case CommandBuffer.BlitCommand c:
                Blit(c);
                break;
            case CommandBuffer.SetGlobalCommand c:
                Shader.Globals.Set(c.Id, c.Value);
                break;
            case CommandBuffer.SetGlobalTextureCommand c:
                // Resolve gives null when the camera draws straight to the screen, and that cannot
                // be bound as a texture.
                Shader.SetGlobalTexture(c.Id, Resolve(c.Texture) ?? throw Fault("the screen cannot be a texture; copy it with Blit first"));
                break;
            case CommandBuffer.GetTemporaryCommand c:
                // Each side falls back by itself: 0 x 256 for a 1920 x 1080 camera target gives
                // 1920 x 256.
                var width = c.Width > 0 ? c.Width : _camera.TargetWidth;
                var height = c.Height > 0 ? c.Height : _camera.TargetHeight;
                // Asking again for an id still held returns the earlier texture first; overwriting
                // the entry would lose the only reference that hands it back.
                HandBack(c.Id);
                var texture = RenderTexture.GetTemporary(width, height, c.Depth, c.Format);
                texture.FilterMode = c.Filter;
                _temporaries[c.Id] = texture;
                Shader.SetGlobalTexture(c.Id, texture);
                break;
            case CommandBuffer.ReleaseTemporaryCommand c:
                HandBack(c.Id);
                break;
        }
    }

    /// <summary>Returns a lent temporary and clears its global texture unless something else was set there meanwhile.</summary>
    private void HandBack(int id)
    {
        // An id that is not held is ignored, so releasing twice, or releasing before the final
        // clean-up, does no harm.
        if (!_temporaries.Remove(id, out var texture)) return;
        if (Shader.Globals.TryGet(id, out var v) && ReferenceEquals(v.Texture, texture)) Shader.SetGlobalTexture(id, null);
        RenderTexture.ReleaseTemporary(texture);
    }

    private void Blit(CommandBuffer.BlitCommand c)
    {
        var destination = Resolve(c.Destination);
        var source = Resolve(c.Source);
        RenderTexture? copy = null;
        try
        {
            // The screen (or the texture drawn into) cannot be read while drawn: copy it first.
            if (source == null || ReferenceEquals(source, destination))
            {
                copy = RenderTexture.GetTemporary(source?.Width ?? Backend.ScreenWidth, source?.Height ?? Backend.ScreenHeight);
                Backend.CopyColor(source, copy);
                // With no material and equal size and format, a plain copy back is enough.
                // Otherwise the copy becomes the source of a normal blit, as when both ends are
                // the screen and destination is null.
                if (c.Material == null && destination != null && destination.Width == copy.Width && destination.Height == copy.Height && destination.Format == copy.Format)
                {
                    Backend.CopyColor(copy, destination);
                    return;
                }
                source = copy;
            }
            if (c.Material != null) Graphics.Blit(source, destination, c.Material);
            else Graphics.Blit(source, destination);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(copy);
        }
    }

    private RenderTexture? Resolve(RenderTarget target)
    {
        // The camera test comes first because its null result is valid and means the screen. Only
        // a target with neither mark is looked up by id.
        if (target.IsCameraTarget) return _camera.Camera.TargetTexture;
        if (target.Texture != null) return target.Texture;
        return _temporaries.TryGetValue(target.TemporaryId, out var texture)
            ? texture
            : throw Fault($"it uses the temporary target \"{Shader.IdToName(target.TemporaryId)}\" without getting it first");
    }

    /// <summary>The items of the enabled renderers whose shader has the pass, in the queues asked for, marked to draw with it.</summary>
    private static List<DrawItem> PassItems(CommandBuffer.DrawRenderersCommand c)
    {
        // Layers are not tested here; the command's mask goes into the view that Sublist builds.
        var all = new List<DrawItem>();
        foreach (var renderer in EngineLoop.Current.Renderers.Ordered)
        {
            if (renderer.Enabled) renderer.CollectDrawItems(all);
        }
        var picked = new List<DrawItem>();
        foreach (var item in all)
        {
            if (c.Queues.Contains(item.RenderQueue) && item.Material.Shader.FindPass(c.PassName) != null)
                picked.Add(item with { PassName = c.PassName });
        }
        return picked;
    }

    private DrawList Sublist(IEnumerable<DrawItem> items, CameraClearFlags clear, Color background, int? cullingMask = null)
    {
        // The with expression changes a copy, leaving the camera's own settings alone. The view
        // stays that of the camera's list for any target, but another texture gets the full 0 to 1
        // viewport and only the camera's own projection override, not the list's projection.
        var view = _camera.Camera with
        {
            CullingMask = cullingMask ?? _camera.Camera.CullingMask,
            ClearFlags = clear,
            BackgroundColor = background,
            TargetTexture = _target,
            ViewportRect = _targetIsCamera ? _camera.Camera.ViewportRect : new Rect(0, 0, 1, 1),
            ViewOverride = _camera.View,
            ProjectionOverride = _targetIsCamera ? _camera.Projection : _camera.Camera.ProjectionOverride,
        };
        var list = DrawListBuilder.Build(view, Backend.ScreenWidth, Backend.ScreenHeight, items, _camera.Lighting);
        // Build is not given this flag, so it is carried over by hand to keep the winding of the
        // camera's list.
        list.InvertCulling = _camera.InvertCulling;
        return list;
    }

    private InvalidOperationException Fault(string what) => new($"Command buffer \"{_buffer.Name}\" cannot run: {what}.");
}
