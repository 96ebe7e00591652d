using Engine;
using Engine.Events;
using Engine.Lua;

/// <summary>A video surface for the scripts: whatever plays the video calls <see cref="OnFinish"/> at its end; the
/// widget's own playback operations have no effect and its duration is 0.</summary>
public class UIVideo : Behaviour
{
    public UIEvent<UIVideo> onFinish = new();
    public LuaEventListenerManager luaEventListenerManager = new();

    public void PlayVideo(string path) { }
    public void Play() { }
    public void Pause() { }
    public void Stop() { }
    public float GetDuration() => 0f;
    public void SeekTo(float value) { }
    public void SetSpeed(float value) { }
    public void SetVolume(float value) { }

    public void OnFinish() => onFinish.Invoke(this);

    // nil clears: the listeners go and the function kept before is released, not held until the widget goes
    public void SetFinish(ScriptFunction? function)
    {
        onFinish.RemoveAllListeners();
        luaEventListenerManager.RemoveAllListeners("onFinish");
        if (function == null) return;
        luaEventListenerManager.SetListener("onFinish", function);
        onFinish.AddListener(video => function.Call(video));
    }

    public void DestroyLuaListeners() => luaEventListenerManager.Dispose();

    protected override void OnDestroy()
    {
        DestroyLuaListeners();
        base.OnDestroy();
    }
}
