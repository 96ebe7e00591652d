using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using PixelFormat = Raylib_cs.PixelFormat;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Framebuffers of the render texture formats: a colour texture of the format's pixel type, and a depth and
/// stencil buffer that is a texture when the format is <see cref="RenderTextureFormat.Depth"/> (so it can be
/// sampled) and a render buffer otherwise.
/// </summary>
internal static unsafe class RaylibTargets
{
    public static RlRenderTexture Load(RenderTexture texture, GlState gl)
    {
        int w = texture.Width, h = texture.Height;
        var isDepth = texture.Format == RenderTextureFormat.Depth;
        var target = new RlRenderTexture { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        var format = PixelFormatOf(texture.Format);
        target.Texture = new Raylib_cs.Texture2D
        {
            // The colour of a depth target is only there to keep the framebuffer complete on every driver.
            Id = Rlgl.LoadTexture(null, w, h, format, 1),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = format,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth = new Raylib_cs.Texture2D
        {
            Id = gl.AttachDepthStencil(w, h, asTexture: isDepth),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = (PixelFormat)19,
        };
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Unload(target);
            return default;
        }
        return target;
    }

    public static void Unload(RlRenderTexture target)
    {
        if (target.Id == 0) return;
        Rl.UnloadRenderTexture(target);
    }

    private static PixelFormat PixelFormatOf(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.RGB111110Float or RenderTextureFormat.DefaultHDR => PixelFormat.UncompressedR16G16B16A16,
        RenderTextureFormat.ARGBFloat => PixelFormat.UncompressedR32G32B32A32,
        RenderTextureFormat.RHalf => PixelFormat.UncompressedR16,
        RenderTextureFormat.RFloat => PixelFormat.UncompressedR32,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };
}
