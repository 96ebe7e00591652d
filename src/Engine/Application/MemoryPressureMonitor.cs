namespace Engine;

/// <summary>
/// Turns the runtime's view of the machine's memory into the engine's low-memory notice: once a second it reads the
/// collector's memory load, and when the load reaches the collector's own high-load threshold it raises
/// <see cref="Application.LowMemory"/> once. The notice is armed again when the load has fallen back below.
/// </summary>
public sealed class MemoryPressureMonitor(Func<(long Load, long HighLoad)> read)
{
    public const float CheckIntervalSeconds = 1f;

    private bool _raised;
    private float _nextCheck;

    private static readonly Lock Gate = new();
    private static int _readAtCollection = -1;
    private static (long Load, long HighLoad) _lastFigures;

    /// <summary>
    /// The collector's figures of its last collection. They change only with a collection, so they are asked for again
    /// (which makes a record of them) only after one: a steady frame loop reads them without allocating.
    /// </summary>
    public static (long Load, long HighLoad) ReadCollector()
    {
        var collections = GC.CollectionCount(0);
        lock (Gate)
        {
            if (collections == _readAtCollection) return _lastFigures;
            var info = GC.GetGCMemoryInfo();
            _lastFigures = (info.MemoryLoadBytes, info.HighMemoryLoadThresholdBytes);
            _readAtCollection = collections;
            return _lastFigures;
        }
    }

    private static readonly Lazy<Timer> AsideReader = new(() => new Timer(static _ =>
    {
        var figures = ReadCollector();
        lock (Gate) _asideFigures = figures;
    }, null, TimeSpan.Zero, TimeSpan.FromSeconds(CheckIntervalSeconds)));

    private static (long Load, long HighLoad) _asideFigures;

    /// <summary>
    /// The collector's figures as a worker read them last (<see cref="ReadCollector"/>, once a second, from the first
    /// ask on): the frame that asks after a collection makes no record of them. None until the first read.
    /// </summary>
    public static (long Load, long HighLoad) ReadCollectorAside()
    {
        _ = AsideReader.Value;
        lock (Gate) return _asideFigures;
    }

    /// <summary>Called each frame with the unscaled time; reads the figures once a second.</summary>
    public void Tick(float unscaledTime)
    {
        if (unscaledTime < _nextCheck) return;
        _nextCheck = unscaledTime + CheckIntervalSeconds;
        var (load, highLoad) = read();
        if (highLoad <= 0) return;
        if (load < highLoad)
        {
            _raised = false;
            return;
        }
        if (_raised) return;
        _raised = true;
        Application.NotifyLowMemory();
    }
}
