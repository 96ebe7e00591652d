using Engine;
using System.Diagnostics;
using System.Reflection;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Scenes;
using Engine.Video;

namespace Player.Tests;

/// <summary>A test that needs a display and the encoder; run it under xvfb-run. Skipped, saying so, elsewhere.</summary>
public sealed class NeedsDisplayAndFfmpegFactAttribute : NeedsDisplayFactAttribute
{
    public NeedsDisplayAndFfmpegFactAttribute()
    {
        if (Skip == null && !MediaTools.Available)
            Skip = "ffmpeg and ffprobe are not installed (apt-get install ffmpeg)";
    }
}

/// <summary>Records the Player's first scene in a real window with the desktop recorder and checks the MP4.</summary>
[Collection(InHostCollection.Name)]
public class PlayerRecordingTests
{
    [NeedsDisplayAndFfmpegFact]
    public void The_players_scene_records_into_an_mp4_that_ffprobe_reads()
    {
        var window = new RaylibBackend(641, 361, "Recording test");
        window.SetTargetFrameRate(60);
        Graphics.UseBackend(window);
        var loop = new EngineLoop();
        using var renderPass = new RenderPass(loop);
        var states = new List<(int State, string Text)>();
        try
        {
            ComponentRegistry.RegisterAssembly(typeof(Camera).Assembly);
            ComponentRegistry.RegisterAssembly(Assembly.Load("Player"));
            SceneManager.Source = new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "scenes"));
            SceneManager.LoadScene("test");
            Screen.SetSize(window.ScreenWidth, window.ScreenHeight, 96f);
            var recorder = new GameObject("Recorder").AddComponent<Game.WinReplay>();
            Frame(loop, renderPass);
            recorder.SetOnStageChange((state, text) => states.Add((state, text)));
            recorder.SetSavePath(Path.Combine(Application.TemporaryCachePath, "player-recording.mp4"));
            recorder.StartREC();
            // Two seconds of the recorder's frames, however long a busy machine takes to draw them: it grabs at
            // most one a loop frame, so the frame limit only stops a recorder that grabs nothing.
            var grabbed = 2 * recorder.FPS;
            for (var frame = 0; recorder.FramesCount < grabbed; frame++)
            {
                Assert.True(frame < 3600, $"the recorder grabbed {recorder.FramesCount} frames in 3,600");
                Frame(loop, renderPass);
            }
            recorder.StopREC();
            // the encoder reports through the frames; the limit is there only to end a hung encoder's test
            var encoding = Stopwatch.StartNew();
            while (states.Count < 3 && encoding.Elapsed < TimeSpan.FromMinutes(10)) Frame(loop, renderPass);

            Assert.Equal(3, states[^1].State);
            var stream = Probe(states[^1].Text, "stream=codec_name,width,height,nb_frames");
            Assert.Equal("h264", stream[0]);
            Assert.Equal(("640", "360"), (stream[1], stream[2]));
            Console.WriteLine($"Recorded {recorder.FramesCount} frames at {recorder.ActualFPS:F1} fps into {states[^1].Text}: {string.Join(",", stream)}");
            Assert.Equal(grabbed.ToString(System.Globalization.CultureInfo.InvariantCulture), stream[3]);
        }
        finally
        {
            loop.Quit();
            Graphics.UseBackend(new NullRenderBackend());
            Screen.SetSize(1280, 720, 96f);
        }
    }

    private static readonly Stopwatch FrameClock = Stopwatch.StartNew();
    private static TimeSpan _lastFrame;

    /// <summary>One frame of the Player's loop, with the real time since the last one.</summary>
    private static void Frame(EngineLoop loop, RenderPass renderPass)
    {
        var now = FrameClock.Elapsed;
        loop.Tick((float)System.Math.Min((now - _lastFrame).TotalSeconds, 0.25));
        _lastFrame = now;
        renderPass.Present();
    }

    private static string[] Probe(string path, string entries)
    {
        var info = new ProcessStartInfo(MediaTools.FfprobePath) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", entries, "-of", "csv=p=0", path }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Trim().Split(',');
    }
}
