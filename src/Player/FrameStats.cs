using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Player;

/// <summary>
/// The main thread's figures per frame, for --stats: one CSV row a frame (the tick's time, which includes drawing,
/// the whole frame's time with the swap and the wait for the frame rate, what the main thread allocated, the draws,
/// the collections that happened in it, the process's managed heap at its end, garbage not yet collected
/// included, what the memory ledger holds, and the CPU time the main thread ran in the tick: the tick's work, which a
/// busy machine does not stretch as it stretches the tick's time) and a summary line at the end, with the ledger's peak and its largest
/// holders then.
/// </summary>
internal sealed class FrameStats : IDisposable
{
    public const string Header = "frame,tick_ms,frame_ms,allocated_bytes,draws,gen0,gen1,gen2,heap_bytes,ledger_bytes,tick_cpu_ms";

    private readonly StreamWriter _csv;
    private readonly List<double> _tickMs = [];
    // made on the main thread's first frame: the clock is the thread's that reads it
    private ThreadCpuClock? _mainThread;
    private long _frameStart, _tickEnd, _cpuStart, _cpuTickEnd, _allocatedBefore, _allocatedTotal, _drawsTotal;
    private int _gen0, _gen1, _gen2;
    private readonly int[] _collections = new int[3];
    private int _frames;
    private long _ledgerPeak;
    private string _ledgerAtPeak = "";

    public FrameStats(string path)
    {
        // the file the command line names: made new, whatever stood there replaced rather than written through
        var place = Engine.WriteRoot.Beside(path).ConfirmOwn(path);
        place.CreateFolderAbove();
        _csv = new StreamWriter(place.CreateNew()) { AutoFlush = false };
        _csv.WriteLine(Header);
    }

    public void BeginFrame()
    {
        _mainThread ??= ThreadCpuClock.OfThisThread();
        _frameStart = Stopwatch.GetTimestamp();
        _cpuStart = _mainThread.Now();
        _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
    }

    /// <summary>The tick (update and drawing) is done; what follows is the swap and the wait.</summary>
    public void TickDone()
    {
        _tickEnd = Stopwatch.GetTimestamp();
        _cpuTickEnd = _mainThread?.Now() ?? _cpuStart;
    }

    public void EndFrame(int frame, int draws)
    {
        var end = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
        // a collection of an older generation counts in the younger ones too; each column says what ran
        int gen2 = GC.CollectionCount(2) - _gen2, gen1 = GC.CollectionCount(1) - _gen1 - gen2, gen0 = GC.CollectionCount(0) - _gen0 - gen2 - gen1;
        var tickMs = Stopwatch.GetElapsedTime(_frameStart, _tickEnd).TotalMilliseconds;
        var frameMs = Stopwatch.GetElapsedTime(_frameStart, end).TotalMilliseconds;
        var tickCpuMs = Stopwatch.GetElapsedTime(_cpuStart, _cpuTickEnd).TotalMilliseconds;
        var ledger = MemoryLedger.Shared.HeldBytes;
        _csv.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frame},{tickMs:0.###},{frameMs:0.###},{allocated},{draws},{gen0},{gen1},{gen2},{ManagedHeap.Bytes()},{ledger},{tickCpuMs:0.###}"));
        if (ledger > _ledgerPeak)
        {
            _ledgerPeak = ledger;
            _ledgerAtPeak = LedgerFigures.Line(MemoryLedger.Shared);
        }
        _tickMs.Add(tickMs);
        _allocatedTotal += allocated;
        _drawsTotal += Math.Max(0, draws);
        _collections[0] += gen0;
        _collections[1] += gen1;
        _collections[2] += gen2;
        _frames++;
    }

    /// <summary>Frames, the tick's median, 95th percentile and worst, the mean allocation and draws, and the collections.</summary>
    public string Summary()
    {
        if (_frames == 0) return "[Stats] no frame ran";
        var sorted = _tickMs.Order().ToArray();
        double At(double share) => sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
        return string.Create(CultureInfo.InvariantCulture,
            $"[Stats] {_frames} frames: tick median {At(0.5):0.00} ms, 95th percentile {At(0.95):0.00} ms, worst {sorted[^1]:0.00} ms; " +
            $"{_allocatedTotal / (double)_frames:0} bytes allocated and {_drawsTotal / (double)_frames:0.0} draws a frame on average; " +
            $"collections: gen0 {_collections[0]}, gen1 {_collections[1]}, gen2 {_collections[2]}; " +
            $"memory ledger at its peak {(_ledgerPeak == 0 ? "empty" : _ledgerAtPeak)}, now {LedgerFigures.Line(MemoryLedger.Shared)}");
    }

    public void Dispose() => _csv.Dispose();
}
