using Engine;
using Engine.Audio;

namespace SkillEditor;

/// <summary>What the gui command was asked to open and for how long it runs.</summary>
public sealed record GuiOptions(string? Model = null, string? Action = null, int Frames = 0, string? ScreenshotPath = null);

/// <summary>Sets up the editor's scene and window over the loaded data and opens what the options name.</summary>
public static class EditorGui
{
    /// <summary>
    /// The frame services the window needs on its loop: input (the mouse as a mouse, so that double and right clicks
    /// reach the widgets), main-thread work through <paramref name="dispatcher"/>, the screen size, the effects
    /// of the preview (particles and the trails of flying objects) and its sounds, heard through whatever output
    /// the sound system has, and the clip players, which the preview's live play leaves to run on their own.
    /// </summary>
    public static void Attach(EngineLoop loop, MainThreadDispatcher dispatcher)
    {
        Input.SimulateTouchWithMouse = false;
        FrameServices.Attach(loop, loop.Input, dispatcher);
        EffectSimulator.Attach(loop);
        AnimationSystem.Attach(loop);
        AudioSystem.Attach(loop);
        loop.BeforeUpdate.Add(() => Screen.SetSize(Graphics.Backend.ScreenWidth, Graphics.Backend.ScreenHeight, 96f), -300);
    }

    public static EditorWindow Open(GuiOptions options, EditorLog log)
    {
        CutsceneRunTimeObjects.Init();
        var session = new EditorSession(PreviewStage.Create(new Rect(0f, 0f, 1f, 1f)));
        foreach ((_, string refusal) in ActionSettings.RefusedKeys)
            log.Add(refusal);
        var window = new EditorWindow(session, log);
        if (options.Model is { } model)
        {
            if (ActionSettings.GetActionHost(model) is { } host)
                session.OpenHost(host);
            else
                log.Add($"没有模型【{model}】");
        }
        if (options.Action is { } action && session.Host is not null)
        {
            if (session.Rows.FirstOrDefault(r => r.Name == action) is { Row: { } row })
                session.OpenAction(row);
            else
                log.Add(NoAction(session.Host, action));
        }
        return window;
    }

    /// <summary>Why the model has no action of that name to open.</summary>
    public static string NoAction(ActionHost host, string action) => host.Fault is { } fault
        ? $"模型【{host.ModelName}】的文件读取失败，打不开动作【{action}】：{fault}"
        : $"模型【{host.ModelName}】没有动作【{action}】";
}
