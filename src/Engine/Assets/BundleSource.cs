using Microsoft.Win32.SafeHandles;

namespace Engine.Assets;

/// <summary>Where a bundle's payloads are read from; reads may come from worker threads.</summary>
internal abstract class BundleSource : IDisposable
{
    public abstract byte[] Read(long offset, int length);

    public virtual void Dispose()
    {
    }
}

/// <summary>Payloads read from the open bundle file by position, so concurrent reads need no lock.</summary>
internal sealed class FileBundleSource(SafeFileHandle handle, long dataStart) : BundleSource
{
    public override byte[] Read(long offset, int length)
    {
        var buffer = new byte[length];
        int done = 0;
        while (done < length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(done), dataStart + offset + done);
            if (n == 0) throw new InvalidDataException("Asset bundle file ends before its entry does.");
            done += n;
        }
        return buffer;
    }

    public override void Dispose() => handle.Dispose();
}

/// <summary>Payloads sliced out of the bundle's bytes in memory.</summary>
internal sealed class MemoryBundleSource(byte[] bytes, long dataStart) : BundleSource
{
    public override byte[] Read(long offset, int length) => bytes.AsSpan((int)(dataStart + offset), length).ToArray();
}
