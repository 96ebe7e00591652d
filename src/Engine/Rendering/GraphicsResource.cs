namespace Engine;

/// <summary>
/// CPU-side data that the render backend copies to the graphics device on first use and again whenever
/// <see cref="ContentVersion"/> moves on. The backend keeps its handle here, so no lookup is needed per draw.
/// </summary>
public abstract class GraphicsResource : Object
{
    public override string Name { get; set; } = string.Empty;

    /// <summary>Moves on with every change the device copy must pick up.</summary>
    internal int ContentVersion { get; private set; }

    /// <summary>Backend-owned device handle; null until uploaded.</summary>
    internal object? DeviceHandle { get; set; }

    /// <summary>The <see cref="ContentVersion"/> the device copy was made from.</summary>
    internal int DeviceVersion { get; set; } = -1;

    internal bool IsDeviceCopyStale => DeviceHandle == null || DeviceVersion != ContentVersion;

    protected void MarkChanged() => ContentVersion++;

    /// <summary>Frees the device copy now; the CPU data stays and is uploaded again when next drawn.</summary>
    public void ReleaseDeviceCopy() => Graphics.Backend.Release(this);

}
