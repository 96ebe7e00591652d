namespace Engine;

/// <summary>
/// The screen (the window on the desktop) as game code sees it. The window owner reports its size each frame
/// through <see cref="SetSize"/>; headless runs keep the default size until <see cref="SetResolution"/> changes it.
/// </summary>
public static class Screen
{
    /// <summary>The value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The value of <see cref="SleepTimeout"/> that leaves dimming to the device's own setting.</summary>
    public const int SystemSetting = -2;

    private static volatile ScreenSize _size = new(1280, 720, 96f);

    public static int Width => _size.Width;

    public static int Height => _size.Height;

    /// <summary>Dots per inch of the display; game code scales drag distances by it.</summary>
    public static float Dpi => _size.Dpi;

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Whether the window covers the display; setting it keeps the current size.</summary>
    public static bool FullScreen
    {
        get => Graphics.Backend.FullScreen;
        set => SetResolution(Width, Height, value);
    }

    /// <summary>
    /// Changes the window's size (the display mode when full-screen) while the program runs, as a recording at
    /// a fixed size needs; <see cref="Width"/> and <see cref="Height"/> report what the window took from now on.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var backend = Graphics.Backend;
        backend.SetScreenSize(width, height, fullScreen);
        SetSize(backend.ScreenWidth, backend.ScreenHeight, Dpi);
    }

    public static void SetSize(int width, int height, float dpi)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(dpi);
        // set every frame: a new record only when the size changed
        var current = _size;
        if (current.Width == width && current.Height == height && current.Dpi == dpi) return;
        _size = new ScreenSize(width, height, dpi);
    }

    /// <summary>One immutable record so that readers on other threads never see a half-updated size.</summary>
    private sealed record ScreenSize(int Width, int Height, float Dpi);
}
