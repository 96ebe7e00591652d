namespace Engine;

/// <summary>Where input comes from: the window's devices, or a script in headless runs and tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="snapshot"/> (already cleared) with the device state of input frame <paramref name="frame"/> (1 for the first).</summary>
    void Poll(long frame, InputSnapshot snapshot);
}
