using Engine;
using Engine.Audio;
using Engine.Audio.Raylib;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Skeleton2D;
using Engine.RaylibInput;
using Engine.Timeline;
using Engine.Tweens;

namespace Player;

/// <summary>
/// The engine services the program runs with: input, main-thread dispatch, screen size and sound come from the
/// window, or stand still in a headless run; timelines, tweens, virtual cameras, animators, clip players,
/// 2D skeletons, particles and trails step with the frame.
/// </summary>
internal static class EngineServices
{
    public static void Start(EngineLoop loop, bool windowed)
    {
        loop.Dispatcher.BindToCurrentThread();
        if (windowed && Graphics.Backend is RaylibBackend window)
        {
            var input = new RaylibInputSource();
            window.EventsPolled += input.Sample;
            Input.Source = input;
        }
        else
        {
            Input.Source = NoInputSource.Instance;
        }
        FrameServices.Attach(loop);
        // The scripts' render switches act on the pipeline settings; its one renderer has no features of its own.
        RenderPipelineAsset.Current = new RenderPipelineAsset(new RendererData());
        loop.BeforeUpdate.Add(() => Screen.SetSize(Graphics.Backend.ScreenWidth, Graphics.Backend.ScreenHeight, 96f), -300);
        AnimatorSystem.Attach(loop);
        AnimationSystem.Attach(loop);
        SkeletonSystem.Attach(loop);
        AudioSystem.Attach(loop);
        PlayableDirector.Attach(loop);
        TweenManager.Attach(loop);
        CameraBrain.Attach(loop);
        EffectSimulator.Attach(loop);
        var device = windowed ? RaylibAudioOutput.TryOpen() : null;
        Debug.Log(device != null ? "[Audio] Sound device opened." : "[Audio] No sound device: sound runs silent.");
        AudioSystem.UseOutput(device ?? (IAudioOutput)new SilentAudioOutput());
    }

    public static void Stop()
    {
        AudioSystem.UseOutput(new SilentAudioOutput());
        RenderPipelineAsset.Current = null;
    }
}
