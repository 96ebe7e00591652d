/*
 * Runs the editor window from its command line to its exit code. Run reads the options, checks the
 * folders, loads the models and looks up the asked model and action before it opens a window, so
 * those failures need no display. It then installs the process-wide render backend, input source
 * and audio output, which RunWindow's loop works through. RunWindow ticks and presents frames
 * until the session allows closing or the frame limit is reached.
 */
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Audio.Raylib;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.RaylibInput;
using Engine.UI;

namespace SkillEditor;

/// <summary>
/// "SkillEditor gui": the editor in a window. It runs until the window is closed (after the questions about unsaved
/// edits) or for --frames frames, and --screenshot writes the last frame as a PNG.
/// </summary>
public static class GuiCommand
{
    /// <summary>
    /// Returns 2 for a command line that cannot be used, 1 when folders, models, the named action
    /// or the window fail, and 0 once the loop has ended.
    /// </summary>
    public static int Run(string[] args, TextWriter error)
    {
        GuiOptions options = new();
        for (int i = 0; i < args.Length; i += 2)
        {
            // Options are read in pairs, so a trailing name has no value and is refused: "--model
            // a --frames" stops at i = 2.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            if (value is null || !TrySet(ref options, args[i], value))
            {
                error.WriteLine($"unknown or incomplete option '{args[i]}'");
                error.WriteLine(CommandLine.Usage);
                return 2;
            }
        }
        if (options is { Action: { } alone, Model: null })
        {
            // An action name is only known within a model: many models have one of that name.
            error.WriteLine($"--action {alone} needs --model KEY: the action is opened in the model it names");
            error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (!CommandLine.FoldersExist(error))
            return 1;
        using var log = new EditorLog(error).Attach();
        string reload = ActionSettings.ReLoadAll();
        if (reload.Length > 0)
        {
            // An editor without its models would only show an empty list: say why and stop.
            error.WriteLine(reload);
            return 1;
        }
        // Needs the models loaded above. When no refused key matches, the refusal is null and the
        // general text is used.
        if (options.Model is { } model && ActionSettings.GetActionHost(model) is null)
        {
            error.WriteLine(ActionSettings.RefusedKeys.FirstOrDefault(r => r.Key == model).Refusal ?? $"没有模型【{model}】");
            return 1;
        }
        // The host cannot be null here, since an unknown model has already returned.
        if (options.Action is { } action && options.Model is { } owner && !ActionSettings.GetActionHost(owner)!.AllActions.Any(a => a.actionname == action))
        {
            error.WriteLine(EditorGui.NoAction(ActionSettings.GetActionHost(owner)!, action));
            return 1;
        }
        RaylibBackend window;
        try
        {
            window = new RaylibBackend(1280, 720, "SkillEditor");
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"{e.Message} Run it where there is a display, or under xvfb-run -a.{Environment.NewLine}{e.StackTrace}");
            return 1;
        }
        window.SetTargetFrameRate(60);
        Graphics.UseBackend(window);
        var input = new RaylibInputSource();
        window.EventsPolled += input.Sample;
        Input.Source = input;
        // The preview's sounds go to the machine's sound device; without one they run silent.
        RaylibAudioOutput? device = RaylibAudioOutput.TryOpen();
        log.Add(device != null ? "[Audio] Sound device opened." : "[Audio] No sound device: sound runs silent.");
        AudioSystem.UseOutput(device ?? (IAudioOutput)new SilentAudioOutput());
        try
        {
            RunWindow(options, log);
        }
        finally
        {
            // Runs even when the loop throws. RunWindow has disposed its passes by then, so they
            // go while the window backend is still installed.
            AudioSystem.UseOutput(new SilentAudioOutput());
            Graphics.UseBackend(new NullRenderBackend());
        }
        return 0;
    }

    private static void RunWindow(GuiOptions options, EditorLog log)
    {
        var loop = new EngineLoop();
        loop.Dispatcher.BindToCurrentThread();
        using var render = new RenderPass(loop);
        using var ui = new UiPass(loop);
        EditorGui.Attach(loop, loop.Dispatcher);
        EditorWindow editor = EditorGui.Open(options, log);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double previous = 0, lastDiskCheck = 0;
        for (int frame = 1; ; frame++)
        {
            if (Graphics.Backend.CloseRequested)
                editor.Session.RequestClose();
            // Decided before the tick, so the last frame is still ticked and presented: "--frames
            // 3" runs frames 1, 2 and 3. A close allowed during a tick ends the loop one frame
            // later.
            bool last = editor.Session.CloseAllowed || frame == options.Frames;
            double now = clock.Elapsed.TotalSeconds;
            // The disk is looked at no more than once a second, not on every frame, and first when
            // the clock has reached one second.
            if (now - lastDiskCheck >= 1.0)
            {
                lastDiskCheck = now;
                editor.Session.CheckDisk();
            }
            // The tick gets the real seconds since the previous frame's reading, so time follows
            // the clock and not the frame count.
            loop.Tick((float)(now - previous));
            previous = now;
            if (last && options.ScreenshotPath is { } shot)
                ScreenCapture.CaptureScreenshot(shot);
            render.Present();
            if (last)
                break;
        }
        loop.Quit();
    }

    private static bool TrySet(ref GuiOptions options, string option, string value)
    {
        switch (option)
        {
            case "--model": options = options with { Model = value }; return true;
            case "--action": options = options with { Action = value }; return true;
            // Made absolute while parsing, so the path is resolved against the working directory
            // at start.
            case "--screenshot": options = options with { ScreenshotPath = Path.GetFullPath(value) }; return true;
            case "--frames":
                // Zero, negative and unreadable counts return false, which Run reports as a bad
                // option.
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    return false;
                options = options with { Frames = frames };
                return true;
            default:
                return CommandLine.TrySetFolder(option, value);
        }
    }
}
