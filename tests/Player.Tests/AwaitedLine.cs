namespace Player.Tests;

/// <summary>
/// A line of a Player run that another thread of the test (a server it plays) waits for. It waits for as long as the
/// run goes on, however slow a busy machine makes it: the run's own patience ends a run that stops moving, and the
/// wait ends with the test.
/// </summary>
internal sealed class AwaitedLine(string ending) : IDisposable
{
    private readonly ManualResetEventSlim _seen = new();
    private readonly CancellationTokenSource _over = new();

    public bool Seen => _seen.IsSet;

    /// <summary>Takes a line the run printed: the one that ends so is the awaited one.</summary>
    public void Take(string line)
    {
        if (line.EndsWith(ending, StringComparison.Ordinal)) _seen.Set();
    }

    /// <exception cref="InvalidOperationException">The test ended without the line.</exception>
    public void Wait()
    {
        try
        {
            _seen.Wait(_over.Token);
        }
        catch (OperationCanceledException)
        {
            throw new InvalidOperationException($"the test ended before the Player printed \"{ending}\"");
        }
    }

    // a thread still waiting stops; the two are left to the collector, since that thread may be inside them yet
    public void Dispose() => _over.Cancel();
}
