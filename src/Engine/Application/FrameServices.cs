namespace Engine;

/// <summary>
/// Plugs the application services into a frame loop: each frame samples the input and then runs the work posted
/// to the main thread (web request completions, log entries from other threads) before any update, and once more
/// right before the routines resume, so that a routine waiting on a request that finished during the frame goes
/// on in that frame; the loop's quit raises the application's quitting
/// event (which saves the player preferences); the machine's memory is watched for the low-memory notice; physics
/// queries follow the transforms around the fixed steps and triggers are told after each.
/// </summary>
public static class FrameServices
{
    /// <summary>Hook order of the input sample; lower runs first.</summary>
    public const int InputOrder = -200;

    /// <summary>Hook order of the main-thread work, right after the input sample.</summary>
    public const int DispatchOrder = -100;

    /// <summary>Attaches the loop's own <see cref="EngineLoop.Input"/> and <see cref="EngineLoop.Dispatcher"/>.</summary>
    public static void Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        Attach(loop, loop.Input, loop.Dispatcher);
    }

    public static void Attach(EngineLoop loop, InputState input, MainThreadDispatcher dispatcher)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(dispatcher);
        loop.BeforeUpdate.Add(() => input.NewFrame(Time.UnscaledDeltaTime), InputOrder);
        loop.BeforeUpdate.Add(() => dispatcher.Drain(), DispatchOrder);
        loop.BeforeRoutines.Add(() => dispatcher.Drain(), DispatchOrder);
        var memory = new MemoryPressureMonitor(MemoryPressureMonitor.ReadCollectorAside);
        loop.BeforeUpdate.Add(() => memory.Tick(Time.UnscaledTime), DispatchOrder);
        loop.Physics.Attach(loop);
        loop.Quitting += Application.NotifyQuitting;
    }
}
