using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's input for game code: keys, mouse, touches and the named axes and buttons ("Horizontal",
/// "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel"; "Fire1", "Fire2", "Jump", "Submit", "Cancel").
/// The frame loop calls <see cref="NewFrame"/> once before the frame's updates; the Player attaches the window's
/// source, headless runs and tests a <see cref="ScriptedInputSource"/>.
/// </summary>
public static class Input
{
    /// <summary>The current <see cref="EngineLoop"/>'s input.</summary>
    public static InputState State => EngineLoop.Current.Input;

    public static IInputSource Source
    {
        get => State.Source;
        set => State.Source = value;
    }

    public static void NewFrame(float unscaledDeltaTime) => State.NewFrame(unscaledDeltaTime);

    public static bool SimulateTouchWithMouse
    {
        get => State.SimulateTouchWithMouse;
        set => State.SimulateTouchWithMouse = value;
    }

    public static Vector3 MousePosition => State.MousePosition;

    public static bool MousePresent => State.MousePresent;

    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    public static string InputString => State.InputString;

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static int TouchCount => State.TouchCount;

    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static float GetAxis(string axisName) => State.GetAxis(axisName);

    public static float GetAxisRaw(string axisName) => State.GetAxisRaw(axisName);

    public static bool GetButton(string buttonName) => State.GetButton(buttonName);

    public static bool GetButtonDown(string buttonName) => State.GetButtonDown(buttonName);

    public static bool GetButtonUp(string buttonName) => State.GetButtonUp(buttonName);
}
