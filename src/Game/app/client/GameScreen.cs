using Engine;
using Engine.Lua;

namespace Game;

/// <summary>The screen-size watch for the scripts: handlers hear the new size when it changes.</summary>
public sealed class GameScreen
{
    /// <summary>A screen resolution record that the scripts keep here.</summary>
    public sealed class Resolution
    {
        public int width;
        public int height;
        public int refreshRate;
    }

    public static GameScreen Instance { get; } = new();

    public int screenWidth;
    public int screenHeight;
    public Resolution? resolution;

    public event Action<int, int>? OnScreenSizeChange;

    public void Init()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    public void RegistOnScreenSizeChange(ScriptFunction f)
    {
        ArgumentNullException.ThrowIfNull(f);
        OnScreenSizeChange += (width, height) => f.Call(width, height);
    }

    public void Clear() => OnScreenSizeChange = null;

    /// <summary>Compares the stored size with the screen's; on a change stores it and runs the handlers.</summary>
    internal void CheckSize()
    {
        int width = Screen.Width, height = Screen.Height;
        if (width == screenWidth && height == screenHeight) return;
        screenWidth = width;
        screenHeight = height;
        OnScreenSizeChange?.Invoke(width, height);
    }
}
