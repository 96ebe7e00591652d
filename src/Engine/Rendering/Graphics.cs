using Engine.Rendering;

namespace Engine;

/// <summary>The render backend in use; a null backend until the program installs another.</summary>
public static class Graphics
{
    private static IRenderBackend _backend = new NullRenderBackend();

    public static IRenderBackend Backend => _backend;

    /// <summary>Installs a backend and disposes of the previous one.</summary>
    public static void UseBackend(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        var previous = _backend;
        _backend = backend;
        previous.Dispose();
    }
}
