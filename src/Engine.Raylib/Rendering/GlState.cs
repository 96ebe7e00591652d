/*
 * Reaches the OpenGL driver through function pointers read from the native Raylib library, and
 * uses them with Rlgl to set the state of a draw, copy between framebuffers, make depth-stencil
 * buffers and read a program's uniforms. The constructor resolves every pointer once and needs a
 * live window context, so RaylibBackend creates it after the window opens and shares it with its
 * resources and programs. While a draw list runs, ClearStencil serves the camera's clear and Apply
 * precedes each mesh draw; Reset follows once the outermost list ends. The object keeps no record
 * of what it set: the state lives in the GL context, so each method must leave or set what the
 * next one relies on.
 */
using System.Runtime.InteropServices;
using System.Text;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Raylib;

/// <summary>
/// The few GL calls Raylib does not wrap (depth function, stencil, a program's uniforms), taken from the function pointers Raylib's own
/// loader filled in for the window's context, plus the render state of one draw applied through both.
/// </summary>
internal sealed unsafe class GlState
{
    private const int GlStencilTest = 0x0B90;
    private const int GlDepthTest = 0x0B71;
    private const int GlStencilBufferBit = 0x0400;
    private const int GlFuncAdd = 0x8006;
    /// <summary>
    /// Rlgl.SetCullFace takes its own numbering, 0 for front and 1 for back, not the GL face
    /// constants.
    /// </summary>
    private const int CullDeviceFrontFaces = 0;
    private const int CullDeviceBackFaces = 1;

    /// <summary>
    /// Each signature must match its GL function exactly: the casts in the constructor are
    /// unchecked, so a wrong parameter list would corrupt the call instead of failing to compile.
    /// </summary>
    private readonly delegate* unmanaged<int, void> _depthFunc;
    private readonly delegate* unmanaged<int, int, uint, void> _stencilFunc;
    private readonly delegate* unmanaged<int, int, int, void> _stencilOp;
    private readonly delegate* unmanaged<uint, void> _stencilMask;
    private readonly delegate* unmanaged<int, void> _enable;
    private readonly delegate* unmanaged<int, void> _disable;
    private readonly delegate* unmanaged<int, void> _clearStencil;
    private readonly delegate* unmanaged<int, void> _clear;
    private readonly delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, void> _renderbufferStorage;
    private readonly delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, uint, int, void> _framebufferTexture2D;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private readonly delegate* unmanaged<int, byte*> _getString;
    private readonly delegate* unmanaged<uint, int, int*, void> _getProgramiv;
    private readonly delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> _getActiveUniform;

    public GlState()
    {
        // Resolving on behalf of the Raylib_cs assembly finds the library its bindings use, whose
        // pointers were filled in when the window opened.
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        nint Load(string name)
        {
            // Raylib exports its loader's pointer variables, not the functions themselves.
            var slot = NativeLibrary.GetExport(library, "glad_" + name);
            var function = *(nint*)slot;
            // A zero pointer means the loader found no such function. Throwing here lets the
            // backend's constructor close the window and report the name, where a later call
            // through zero would kill the process.
            return function != 0 ? function : throw new InvalidOperationException($"The OpenGL driver has no {name}.");
        }
        _depthFunc = (delegate* unmanaged<int, void>)Load("glDepthFunc");
        _stencilFunc = (delegate* unmanaged<int, int, uint, void>)Load("glStencilFunc");
        _stencilOp = (delegate* unmanaged<int, int, int, void>)Load("glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)Load("glStencilMask");
        _enable = (delegate* unmanaged<int, void>)Load("glEnable");
        _disable = (delegate* unmanaged<int, void>)Load("glDisable");
        _clearStencil = (delegate* unmanaged<int, void>)Load("glClearStencil");
        _clear = (delegate* unmanaged<int, void>)Load("glClear");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Load("glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Load("glBlitFramebuffer");
        _getString = (delegate* unmanaged<int, byte*>)Load("glGetString");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Load("glBindRenderbuffer");
        _renderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)Load("glRenderbufferStorage");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Load("glFramebufferRenderbuffer");
        _framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Load("glFramebufferTexture2D");
        _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Load("glTexImage2D");
        _getProgramiv = (delegate* unmanaged<uint, int, int*, void>)Load("glGetProgramiv");
        _getActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void>)Load("glGetActiveUniform");
    }

    /// <summary>
    /// A 24-bit depth and 8-bit stencil buffer attached to the bound framebuffer: a texture when it is to be sampled,
    /// else a render buffer. The window's framebuffer has this format too, so depth copies between any two targets
    /// are allowed by the device, and every target has a stencil for masks. Returns the object's name.
    /// </summary>
    public uint AttachDepthStencil(int width, int height, bool asTexture)
    {
        // The attachment goes to whichever framebuffer is bound, so the caller binds it first. The
        // caller must also remember which kind it asked for, since textures and render buffers
        // have separate names and are deleted by different calls.
        const int glFramebuffer = 0x8D40, glRenderbuffer = 0x8D41, glDepthStencilAttachment = 0x821A, glDepth24Stencil8 = 0x88F0;
        const int glTexture2D = 0x0DE1, glDepthStencil = 0x84F9, glUnsignedInt248 = 0x84FA;
        uint name;
        if (asTexture)
        {
            // This call supplies a texture name with its filter and wrap settings; the RGBA
            // storage it makes is replaced just below by depth-stencil storage of the same size.
            name = Rlgl.LoadTexture(null, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.EnableTexture(name);
            // No pixels are passed, yet format and type must still suit a depth-stencil texture or
            // the device rejects the call.
            _texImage2D(glTexture2D, 0, glDepth24Stencil8, width, height, 0, glDepthStencil, glUnsignedInt248, null);
            Rlgl.DisableTexture();
            _framebufferTexture2D(glFramebuffer, glDepthStencilAttachment, glTexture2D, name, 0);
        }
        else
        {
            _genRenderbuffers(1, &name);
            _bindRenderbuffer(glRenderbuffer, name);
            _renderbufferStorage(glRenderbuffer, glDepth24Stencil8, width, height);
            _bindRenderbuffer(glRenderbuffer, 0);
            _framebufferRenderbuffer(glFramebuffer, glDepthStencilAttachment, glRenderbuffer, name);
        }
        return name;
    }

    /// <summary>The names of a linked program's active uniforms; an array goes by its name without "[0]".</summary>
    public List<string> ActiveUniforms(uint program)
    {
        const int glActiveUniforms = 0x8B86, glActiveUniformMaxLength = 0x8B87;
        // The longest length counts the terminating zero, so a buffer of that size holds any of
        // the names; the length returned for each name leaves the zero out.
        int count, longest;
        _getProgramiv(program, glActiveUniforms, &count);
        _getProgramiv(program, glActiveUniformMaxLength, &longest);
        var names = new List<string>(count);
        var buffer = stackalloc byte[Math.Max(1, longest)];
        for (var i = 0u; i < count; i++)
        {
            int length, size, type;
            _getActiveUniform(program, i, Math.Max(1, longest), &length, &size, &type, buffer);
            var name = Encoding.UTF8.GetString(buffer, length);
            // An array is listed once under its first element, so "lights[0]" becomes "lights".
            // Only a trailing "[0]" is cut: "lights[0].color" stays whole.
            names.Add(name.EndsWith("[0]", StringComparison.Ordinal) ? name[..^3] : name);
        }
        return names;
    }

    /// <summary>The driver's name for the renderer (GL_RENDERER).</summary>
    public string Renderer
    {
        get
        {
            const int glRenderer = 0x1F01;
            var text = _getString(glRenderer);
            // The driver returns null when the query fails, which becomes an empty name.
            return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
    }

    public void ClearStencil()
    {
        // A clear obeys the stencil write mask, and the last draw may have narrowed it, so all
        // eight bits are opened first. A scissor set by the caller still limits the area cleared.
        _stencilMask(0xFF);
        _clearStencil(0);
        _clear(GlStencilBufferBit);
    }

    /// <summary>Copies colour (scaled, filtered) or depth (same size only, as the device requires) between framebuffers.</summary>
    public void BlitFramebuffer(uint from, int fromWidth, int fromHeight, uint to, int toWidth, int toHeight, bool depth)
    {
        const int readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9;
        _bindFramebuffer(readFramebuffer, from);
        _bindFramebuffer(drawFramebuffer, to);
        // Depth uses the depth bit with nearest sampling, since the device refuses a linear filter
        // for depth; colour uses the colour bit with linear sampling.
        _blitFramebuffer(0, 0, fromWidth, fromHeight, 0, 0, toWidth, toHeight, depth ? 0x0100 : 0x4000, depth ? 0x2600 : 0x2601);
        // Both bindings end on the window's framebuffer, so a caller in the middle of drawing to a
        // target must bind it again, as RaylibBackend.Copy does.
        _bindFramebuffer(readFramebuffer, 0);
        _bindFramebuffer(drawFramebuffer, 0);
    }

    public void Apply(in RenderState state)
    {
        if (state.Blends)
        {
            Rlgl.EnableColorBlend();
            // Rlgl only stores the factors here and sends them when the custom mode is set, so the
            // reverse order would draw with the previous factors. Colour and alpha share the same
            // pair.
            Rlgl.SetBlendFactors(Factor(state.SrcBlend), Factor(state.DstBlend), GlFuncAdd);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
        // With the depth test off the device writes no depth either, whatever ZWrite says.
        // CompareFunction.Always differs: it passes everything and still lets depth be written.
        if (state.ZTest == CompareFunction.Disabled) _disable(GlDepthTest);
        else
        {
            _enable(GlDepthTest);
            _depthFunc(Compare(state.ZTest));
        }
        if (state.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        switch (state.Cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            // Our faces wind the other way round from the device's.
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullDeviceFrontFaces); break;
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullDeviceBackFaces); break;
        }
        var m = state.ColorMask;
        // Tested bit by bit: Enum.HasFlag boxes both operands on every draw unless the JIT optimises it away.
        Rlgl.ColorMask((m & ColorWriteMask.Red) != 0, (m & ColorWriteMask.Green) != 0, (m & ColorWriteMask.Blue) != 0, (m & ColorWriteMask.Alpha) != 0);
        var s = state.Stencil;
        // Function, operations and write mask may stay stale while the test is off, because the
        // enabled path below sets all three again.
        if (!s.Enabled)
        {
            _disable(GlStencilTest);
            return;
        }
        _enable(GlStencilTest);
        // The read mask is applied to both the reference and the stored value before they are
        // compared.
        _stencilFunc(Compare(s.Compare), s.Reference, (uint)s.ReadMask);
        // The device's order is stencil failed, then stencil passed but depth failed, then both
        // passed; swapping arguments would compile unnoticed.
        _stencilOp(Op(s.Fail), Op(s.ZFail), Op(s.Pass));
        _stencilMask((uint)s.WriteMask);
    }

    /// <summary>Back to what Raylib's own 2D drawing expects.</summary>
    public void Reset()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // Sets the comparison without switching the depth test on or off;
        // RaylibBackend.RestoreScreenState settles that and the culling after this call.
        _depthFunc(Compare(CompareFunction.LessEqual));
        // The depth and colour masks govern clears as well as draws, so leaving them shut would
        // make a later camera's clear skip those buffers.
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
        _disable(GlStencilTest);
        _stencilMask(0xFF);
    }

    /// <summary>
    /// Maps to GL blend factors: ordinary transparency, SrcAlpha with OneMinusSrcAlpha, gives
    /// 0x0302 and 0x0303. A value not listed becomes 0x0308, source alpha saturate.
    /// </summary>
    private static int Factor(BlendMode f) => f switch
    {
        BlendMode.Zero => 0,
        BlendMode.One => 1,
        BlendMode.SrcColor => 0x0300,
        BlendMode.OneMinusSrcColor => 0x0301,
        BlendMode.SrcAlpha => 0x0302,
        BlendMode.OneMinusSrcAlpha => 0x0303,
        BlendMode.DstAlpha => 0x0304,
        BlendMode.OneMinusDstAlpha => 0x0305,
        BlendMode.DstColor => 0x0306,
        BlendMode.OneMinusDstColor => 0x0307,
        _ => 0x0308,
    };

    /// <summary>
    /// Serves both depth and stencil tests. Values not listed become 0x0207, always pass; Apply
    /// handles Disabled itself for depth, but for stencil it lands here and passes everything.
    /// </summary>
    private static int Compare(CompareFunction c) => c switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    /// <summary>
    /// Values not listed become 0x1E00, which keeps the stored value. In an 8-bit stencil,
    /// IncrementSaturate holds 255 at 255 while IncrementWrap takes it to 0.
    /// </summary>
    private static int Op(StencilOp op) => op switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrementWrap => 0x8507,
        StencilOp.DecrementWrap => 0x8508,
        _ => 0x1E00,
    };
}
