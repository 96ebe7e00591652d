using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Video;

/// <summary>
/// Runs one decoder process and reads fixed-size records from its output on a worker thread into a
/// bounded queue, so decoding stays a few items ahead of presentation without holding the whole file.
/// </summary>
internal sealed class DecodeWorker<T> : IDisposable where T : class
{
    private readonly BlockingCollection<T> _queue;
    private readonly Process _process;
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task<string> _stderr;
    private volatile string? _error;
    private volatile bool _finished;

    /// <param name="arguments">decoder arguments writing raw records to standard output</param>
    /// <param name="recordSize">bytes per record</param>
    /// <param name="make">turns the n-th record's bytes into an item (the buffer is the item's own)</param>
    public DecodeWorker(IEnumerable<string> arguments, int recordSize, int capacity, Func<long, byte[], int, T> make)
    {
        _queue = new BlockingCollection<T>(capacity);
        _process = MediaTools.Start(MediaTools.FfmpegPath, arguments);
        _stderr = _process.StandardError.ReadToEndAsync();
        _thread = new Thread(() => Run(recordSize, make)) { IsBackground = true, Name = "Video decode" };
        _thread.Start();
    }

    /// <summary>Set once the decoder failed; the message says why.</summary>
    public string? Error => _error;

    /// <summary>True once the decoder has delivered its last record (the queue may still hold items).</summary>
    public bool Finished => _finished;

    public bool Ended => _finished && _queue.Count == 0;

    public bool TryTake(out T item) => _queue.TryTake(out item!);

    public int Count => _queue.Count;

    private void Run(int recordSize, Func<long, byte[], int, T> make)
    {
        var stream = _process.StandardOutput.BaseStream;
        long index = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var buffer = new byte[recordSize];
                int read = ReadFull(stream, buffer);
                if (read == 0) break;
                _queue.Add(make(index++, buffer, read), _stop.Token);
                if (read < recordSize) break;
            }
            if (_stop.IsCancellationRequested) return;
            _process.WaitForExit();
            if (_process.ExitCode != 0)
                _error = $"[Video] Decoding failed: {FirstLine(_stderr.Result)}";
            else if (index == 0)
                _error = "[Video] Decoding produced nothing.";
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            if (!_stop.IsCancellationRequested) _error = $"[Video] Decoding failed: {e.Message}";
        }
        finally
        {
            _finished = true;
        }
    }

    private static int ReadFull(Stream stream, byte[] buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? "the decoder exited with an error" : line;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _thread.Join(TimeSpan.FromSeconds(5));
        _process.Dispose();
        _queue.Dispose();
        _stop.Dispose();
    }
}
