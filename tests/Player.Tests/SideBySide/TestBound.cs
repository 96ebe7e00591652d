namespace Player.Tests;

/// <summary>
/// How many Player tests run at once: each takes one place, a test that runs alone takes them all. Those that run
/// alone take their places one of them at a time, so two never hold part of the bound each and wait on the other.
/// </summary>
internal sealed class TestBound(int places) : IDisposable
{
    private readonly SemaphoreSlim _places = new(places);
    private readonly SemaphoreSlim _aloneTurn = new(1);

    public async Task EnterAsync(bool alone, CancellationToken cancel)
    {
        if (!alone)
        {
            await _places.WaitAsync(cancel);
            return;
        }
        await _aloneTurn.WaitAsync(cancel);
        int taken = 0;
        try
        {
            for (; taken < places; taken++) await _places.WaitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            if (taken > 0) _places.Release(taken);
            _aloneTurn.Release();
            throw;
        }
    }

    /// <summary>Runs <paramref name="run"/> once the bound lets it; a run given up before it started is <paramref name="notRun"/>.</summary>
    public async Task<T> RunAsync<T>(bool alone, Func<Task<T>> run, T notRun, CancellationToken cancel)
    {
        try
        {
            await EnterAsync(alone, cancel);
        }
        catch (OperationCanceledException)
        {
            return notRun;
        }
        try
        {
            return await run();
        }
        finally
        {
            Leave(alone);
        }
    }

    public void Leave(bool alone)
    {
        if (!alone)
        {
            _places.Release();
            return;
        }
        _places.Release(places);
        _aloneTurn.Release();
    }

    public void Dispose()
    {
        _places.Dispose();
        _aloneTurn.Dispose();
    }
}
