using Engine.Timeline;
using Game.Plot;
using Game.Plot.Model;

namespace PlotSample;

/// <summary>
/// The elder's talk of seven seconds: the theme switches to the elder's, the camera glides from behind the hero
/// round to the elder while he says three lines, then the screen fades to black and back as the old theme returns.
/// Track names are the keys the scripts bind and reference by.
/// </summary>
internal static class ElderTalk
{
    public const string Name = "npc_talk";
    public const string TimelineBundle = "npc_talk_timeline";
    private const double Length = 7d;
    private const string Talker = "Elder 长老";

    private static readonly (double Start, double Duration, string Voice, string Line)[] Lines =
    [
        (0.4d, 2.0d, "elder_1", "Welcome to the grassland, traveller. 欢迎来到草原，旅人。"),
        (2.4d, 2.0d, "elder_2", "The river runs east of these hills. 河流在山丘东边。"),
        (4.4d, 1.6d, "elder_3", "Go well, and come back safe. 一路平安。"),
    ];

    public static string Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Name + ".asset");
        File.WriteAllBytes(path, Build().ToBytes());
        return path;
    }

    private static TimelineAsset Build()
    {
        var timeline = new TimelineAsset { Name = Name, FixedDuration = Length };

        var music = timeline.CreateTrack<BackgroundMusicTrack>("Music");
        Music(music, 0d, ElderTheme.Name);
        Music(music, 6d, "login_theme");

        var move = (TransformTweenClip)timeline.CreateTrack<TransformTweenTrack>("CameraMove").CreateClip<TransformTweenClip>(0d, 6d).Asset!;
        move.startLocation = new ExposedReference<Engine.Transform>("CamStart");
        move.endLocation = new ExposedReference<Engine.Transform>("CamEnd");
        move.template.tweenType = TweenType.Harmonic;

        var talk = timeline.CreateTrack<TalkDialogTrack>("Talk");
        foreach (var (start, duration, voice, line) in Lines)
        {
            var said = ((TalkDialogClip)talk.CreateClip<TalkDialogClip>(start, duration).Asset!).template;
            (said.talker, said.content, said.voice, said.speed) = (Talker, line, voice, line.Length / 1.2f);
        }

        var fade = timeline.CreateTrack<ScreenFaderTrack>("Fader").CreateClip<ScreenFaderClip>(5.2d, 1.8d);
        fade.EaseInDuration = 0.8d;
        fade.EaseOutDuration = 0.8d;
        return timeline;
    }

    private static void Music(TrackAsset track, double start, string key) =>
        ((BackgroundMusicClip)track.CreateClip<BackgroundMusicClip>(start, 0.5d).Asset!).template.key = key;
}
