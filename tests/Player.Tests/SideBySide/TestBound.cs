namespace Player.Tests;

/// <summary>
/// How many Player tests run at once: each takes one place, a test that runs alone takes them all, and takes them
/// only once all are free, so it never holds part of the bound while it waits. The tests that run alone go first,
/// one at a time in the order they came: while one waits, no other test starts, so they run one after another with
/// the bound emptied once for them instead of once each.
/// </summary>
internal sealed class TestBound(int places) : IDisposable
{
    private readonly object _gate = new();
    private readonly LinkedList<Waiter> _lone = new(), _others = new();
    private readonly int _places = places;
    private int _free = places;

    public Task EnterAsync(bool alone, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var waiter = new Waiter();
        lock (_gate)
        {
            var queue = alone ? _lone : _others;
            waiter.Place = queue.AddLast(waiter);
            Grant();
            if (waiter.Entered.Task.IsCompleted) return waiter.Entered.Task;
            // a test given up while it waits leaves its turn; it holds nothing yet
            waiter.GivingUp = cancel.Register(() =>
            {
                lock (_gate)
                {
                    if (waiter.Place?.List == null) return;
                    queue.Remove(waiter.Place);
                    waiter.Entered.TrySetCanceled(cancel);
                    Grant();
                }
            });
        }
        return waiter.Entered.Task;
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
        lock (_gate)
        {
            _free += alone ? _places : 1;
            Grant();
        }
    }

    // under the gate: the first lone test gets the whole bound once it is free; the others a place each, while no lone
    // test waits
    private void Grant()
    {
        if (_lone.First is { } lone)
        {
            if (_free < _places) return;
            _free = 0;
            Enter(_lone, lone.Value);
            return;
        }
        while (_free > 0 && _others.First is { } next)
        {
            _free--;
            Enter(_others, next.Value);
        }
    }

    private static void Enter(LinkedList<Waiter> queue, Waiter waiter)
    {
        queue.Remove(waiter.Place!);
        // unregistered, not disposed: disposing would wait for a giving-up that has begun, and that waits for the gate
        waiter.GivingUp.Unregister();
        waiter.Entered.TrySetResult();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var waiter in _lone.Concat(_others)) waiter.GivingUp.Unregister();
        }
    }

    private sealed class Waiter
    {
        public LinkedListNode<Waiter>? Place { get; set; }

        public CancellationTokenRegistration GivingUp { get; set; }

        // continued on the pool, never inside the gate of the test that let it in
        public TaskCompletionSource Entered { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
