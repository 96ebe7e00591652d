using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Audio;
using GameCommon.Res;

namespace Game.Tests.resource.audio;

[Collection("resource")]
public sealed class AudioManagerTests : IDisposable
{
    private readonly ResourceFixture _fx = new();
    private readonly GameObject _root = new("AudioManager");

    public AudioManagerTests()
    {
        AudioSystem.Reset();
        AudioSystem.Attach(_fx.Loop);
    }

    public void Dispose()
    {
        Engine.Object.DestroyImmediate(_root);
        AudioSystem.Reset();
        _fx.Dispose();
    }

    /// <summary>Writes "audio/{name}.bundle" holding a silent mono clip of the given length.</summary>
    private void PackClip(string name, float seconds)
    {
        int frames = (int)(8000 * seconds);
        using var wav = new MemoryStream();
        using var w = new BinaryWriter(wav);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        var path = Path.Combine(_fx.Packaged, "audio", name + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new AssetBundleBuilder().Add(name + ".wav", AssetKind.Audio, wav.ToArray()).Write(path);
    }

    private AudioChannel AddChannel(string name, int maxCount = -1, AudioSource? template = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(_root.Transform, false);
        var channel = go.AddComponent<AudioChannel>();
        channel.MaxCount = maxCount;
        return channel;
    }

    /// <summary>Frames of 50 ms until the condition holds: sounds need time to play out.</summary>
    private void TimedFramesUntil(Func<bool> done) =>
        HangGuard.Until(done, () =>
        {
            _fx.Frame(0.05f);
            if (!done()) Thread.Sleep(1);
        }, "the sounds' condition");

    private AudioManager Manager()
    {
        var manager = _root.AddComponent<AudioManager>();
        return manager;
    }

    [Fact]
    public void Ids_start_at_one_and_a_failed_play_uses_one_up()
    {
        AddChannel("voice");
        PackClip("a", 1f);
        var manager = Manager();

        Assert.Equal(1, manager.PlayAudio("a", "voice", 1f, Vector3.Zero, 0, 1f));
        Assert.Equal(-1, manager.PlayAudio("a", "nope", 1f, Vector3.Zero, 0, 1f));
        Assert.Contains("[AudioManager]: Can't find audio group: nope", _fx.Errors);
        Assert.Equal(3, manager.PlayAudio("a", "voice", 1f, Vector3.Zero, 0, 1f));
    }

    [Fact]
    public void A_full_channel_gives_way_by_priority()
    {
        var channel = AddChannel("sfx", maxCount: 2);
        PackClip("long", 10f);
        var manager = Manager();
        int low = manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 5, 1f);
        manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 10, 1f);
        _fx.FramesUntil(() => manager.GetPlayingCount("sfx") == 2 && channel.Players.All(p => p.Source.IsPlaying));
        bool stopped = false;
        manager.RegisterOnStop(low, () => stopped = true);

        Assert.Equal(-1, manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 3, 1f));
        int taken = manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 7, 1f);
        Assert.True(taken > 0);
        Assert.True(stopped);
        Assert.False(manager.IsPlaying(low));
        Assert.Equal(-1, manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 7, 1f));
        channel.OverrideSamePriority = true;
        Assert.True(manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 7, 1f) > 0);
    }

    [Fact]
    public void Players_are_named_in_order_and_reused_after_their_sound_ended()
    {
        var channel = AddChannel("ui");
        PackClip("click", 0.1f);
        var manager = Manager();
        manager.PlayAudio("click", "ui", 1f, Vector3.Zero, 0, 1f);
        manager.PlayAudio("click", "ui", 1f, Vector3.Zero, 0, 1f);
        Assert.Equal(["audio_player_0", "audio_player_1"], channel.Players.Select(p => p.Name));

        TimedFramesUntil(() => channel.Players.All(p => !p.IsActive));
        manager.PlayAudio("click", "ui", 1f, Vector3.Zero, 0, 1f);
        Assert.Equal(2, channel.Players.Count);
    }

    // Music switched in one go (the old one stopped, the new one played, no frame between) takes the stopped player,
    // not a new one; the old id no longer reaches it, so stopping that id again leaves the new music playing.
    [Fact]
    public void A_sound_stopped_just_now_leaves_its_player_to_the_next_play_and_its_id_stops_nothing_more()
    {
        var channel = AddChannel("music");
        PackClip("day", 5f);
        PackClip("talk", 5f);
        var manager = Manager();
        var hero = new GameObject("hero");
        hero.Transform.SetParent(_root.Transform, false);
        hero.Transform.Position = new Vector3(3, 0, 4);
        manager.Prepare("day");
        manager.Prepare("talk");
        _fx.FramesUntil(() => manager.Pool.running.ContainsKey("day") && manager.Pool.running.ContainsKey("talk"));
        int day = manager.PlayLoop("day", "music", 1f, Vector3.Zero, 0, true, 1f);

        manager.StopAudio(day);
        int talk = manager.PlayLoop("talk", "music", 1f, hero.Transform, 0, true, 1f);
        manager.StopAudio(day);

        var player = Assert.Single(channel.Players);
        Assert.Equal("talk", player.CurrentKey);
        Assert.True(manager.IsPlaying(talk));
        Assert.False(manager.IsPlaying(day));
        _fx.Frame(0.05f);
        Assert.Equal(hero.Transform.Position, player.Transform.Position);
        Assert.Empty(_fx.Errors);
    }

    // The next line of a dialogue is played from the stop listener of the last, on the same channel: whether the
    // last ended (freed by the channel's tick) or was stopped, the new sound plays on, the listener's modifier kept;
    // on a channel of one player too, where the next track outranks the one that stopped.
    [Theory]
    [InlineData(false, -1, 128, 128)]
    [InlineData(true, -1, 128, 128)]
    [InlineData(false, 1, 0, 5)]
    [InlineData(true, 1, 0, 5)]
    public void A_sound_played_by_a_stop_listener_on_the_same_channel_plays_on(bool stoppedByScript, int maxCount, int firstPriority, int nextPriority)
    {
        AddChannel("voice", maxCount);
        PackClip("line1", 0.1f);
        PackClip("line2", 5f);
        var manager = Manager();
        int first = manager.PlayAudio("line1", "voice", 1f, Vector3.Zero, firstPriority, 1f);
        _fx.FramesUntil(() => manager.Channels[0].Players[0].Source.IsPlaying);
        int next = 0;
        var fade = new AudioDelayStop(60);
        manager.RegisterOnStop(first, () =>
        {
            next = manager.PlayAudio("line2", "voice", 1f, Vector3.Zero, nextPriority, 1f);
            manager.AddModifier(next, fade);
        });

        if (stoppedByScript) manager.StopAudio(first);
        else TimedFramesUntil(() => next != 0);

        Assert.Equal(2, next);
        Assert.True(manager.IsPlaying(next));
        _fx.FramesUntil(() => manager.Channels[0].Players.Any(p => p.Id == next && p.Source.IsPlaying));
        Assert.True(manager.IsPlaying(next));
        Assert.Contains(fade, manager.Channels[0].Players.Single(p => p.Id == next).Modifiers);
        Assert.False(manager.IsPlaying(first));
        if (maxCount == 1) Assert.Single(manager.Channels[0].Players);
        Assert.Empty(_fx.Errors);
    }

    // Stopping a channel stops the sounds it held: one its listener plays there, on the player that stopped or on
    // an idle one the pass has yet to reach, plays on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sound_played_by_a_stop_listener_while_its_channel_stops_plays_on(bool idlePlayer)
    {
        var channel = AddChannel("voice");
        PackClip("line1", 5f);
        PackClip("click", 0.1f);
        PackClip("line2", 5f);
        var manager = Manager();
        int first = manager.PlayAudio("line1", "voice", 1f, Vector3.Zero, 0, 1f);
        if (idlePlayer)
        {
            // a second player, after the first, whose sound ends and leaves it idle
            manager.PlayAudio("click", "voice", 1f, Vector3.Zero, 0, 1f);
            TimedFramesUntil(() => channel.Players.Count == 2 && !channel.Players[1].IsActive);
        }
        _fx.FramesUntil(() => channel.Players[0].Source.IsPlaying);
        int next = 0;
        manager.RegisterOnStop(first, () => next = manager.PlayAudio("line2", "voice", 1f, Vector3.Zero, 0, 1f));

        manager.StopChannel("voice");

        Assert.True(next > first);
        Assert.True(manager.IsPlaying(next));
        Assert.False(manager.IsPlaying(first));
        _fx.FramesUntil(() => channel.Players.Any(p => p.Id == next && p.Source.IsPlaying));
        Assert.Equal(idlePlayer ? 1 : 0, channel.Players.ToList().FindIndex(p => p.Id == next));
        Assert.Empty(_fx.Errors);
    }

    // A player whose clip is still loading is stopped (by the script, or taken over by priority) and handed the
    // same key again: the clip arrives for the later play only, and one stop gives its one use back to the pool.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_handed_on_while_loading_its_key_starts_once_and_gives_the_clip_back(bool takenOver)
    {
        var channel = AddChannel("voice", maxCount: takenOver ? 1 : -1);
        PackClip("line", 5f);
        var manager = Manager();
        int first = manager.PlayAudio("line", "voice", 1f, Vector3.Zero, 1, 1f);
        if (!takenOver) manager.StopAudio(first);
        int second = manager.PlayAudio("line", "voice", 1f, Vector3.Zero, 5, 1f);
        var player = Assert.Single(channel.Players);
        _fx.FramesUntil(() => player.Source.IsPlaying);
        for (int i = 0; i < 5; i++) _fx.Frame(0.05f);

        Assert.True(manager.IsPlaying(second));
        Assert.False(manager.IsPlaying(first));
        Assert.Equal(1, manager.Pool.running["line"].refCount);
        manager.StopAudio(second);
        Assert.False(manager.Pool.running.ContainsKey("line"));
        Assert.Contains("line", manager.Pool.TempKeys.Concat(manager.Pool.CacheKeys));
        Assert.Empty(_fx.Errors);
    }

    public enum HandOver { TakenOver, Ended }

    // A new play is given the player of a sound it ends (one it outranks on a full channel, or one whose clip ran out
    // before the channel's tick freed it); that sound's stop listener plays on the same channel. The new play keeps
    // its player; the listener's play gets another, takes over a lower sound, or is -1 with its cause in a warning.
    [Theory]
    [InlineData(HandOver.TakenOver, 1, 9, "every player there is being handed to another sound")]
    [InlineData(HandOver.TakenOver, 2, 2, "its lowest sound is of priority 3")]
    [InlineData(HandOver.TakenOver, 2, 4, null)]
    [InlineData(HandOver.Ended, -1, 0, null)]
    [InlineData(HandOver.Ended, 1, 9, "every player there is being handed to another sound")]
    public void A_stop_listener_playing_while_its_player_is_handed_on_plays_elsewhere_or_is_refused_with_its_cause(
        HandOver how, int maxCount, int listenerPriority, string? cause)
    {
        var channel = AddChannel("sfx", maxCount);
        PackClip("long", 10f);
        var manager = Manager();
        int first = manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 1, 1f);
        if (maxCount == 2) manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 3, 1f);
        _fx.FramesUntil(() => channel.Players.All(p => p.Source.IsPlaying));
        int listened = 0, oldIdStops = 0;
        manager.RegisterOnStop(first, () =>
        {
            listened = manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, listenerPriority, 1f);
            // the ended sound's id no longer reaches the player, which is the new play's now
            manager.RegisterOnStop(first, () => oldIdStops++);
        });
        // its clip ran out within this frame: the player is active and no longer running
        if (how == HandOver.Ended) channel.Players[0].Source.Stop();

        int caller = manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 5, 1f);
        Assert.Equal(1, oldIdStops);

        Assert.True(manager.IsPlaying(caller));
        Assert.False(manager.IsPlaying(first));
        for (int i = 0; i < 5; i++) _fx.Frame(0.05f);
        var callerPlayer = channel.Players.Single(p => p.Id == caller);
        Assert.True(callerPlayer.Source.IsPlaying);
        Assert.True(manager.IsPlaying(caller));
        if (cause == null)
        {
            Assert.Equal(caller + 1, listened);
            var player = channel.Players.Single(p => p.Id == listened);
            Assert.NotSame(callerPlayer, player);
            Assert.True(player.Source.IsPlaying);
            Assert.True(manager.IsPlaying(listened));
        }
        else
        {
            Assert.Equal(-1, listened);
            Assert.Contains(_fx.Log, l => l.Type == LogType.Warning && l.Message.StartsWith("[AudioChannel]: No player on sfx for a sound of priority " + listenerPriority + ": ") && l.Message.Contains(cause));
        }
        manager.StopAudio(caller);
        Assert.Equal(1, oldIdStops);
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void A_play_on_a_channel_that_takes_no_player_is_refused_with_that_cause()
    {
        var channel = AddChannel("sfx", maxCount: 0);
        PackClip("long", 10f);
        var manager = Manager();

        Assert.Equal(-1, manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 5, 1f));
        Assert.Contains(_fx.Log, l => l.Type == LogType.Warning && l.Message == "[AudioChannel]: No player on sfx for a sound of priority 5: its MaxCount is 0, so it takes no player");
        Assert.Empty(channel.Players);
        Assert.Empty(_fx.Errors);
    }

    // The ended sound's listener destroys the very player a new play has chosen: that play is -1 with its cause,
    // and the next one plays on a new player.
    [Theory]
    [InlineData(HandOver.TakenOver)]
    [InlineData(HandOver.Ended)]
    public void A_play_whose_player_its_ended_sounds_listener_destroys_is_refused_with_its_cause(HandOver how)
    {
        var channel = AddChannel("sfx", maxCount: 1);
        PackClip("long", 10f);
        var manager = Manager();
        int first = manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 1, 1f);
        var doomed = channel.Players[0];
        _fx.FramesUntil(() => doomed.Source.IsPlaying);
        manager.RegisterOnStop(first, () => Engine.Object.DestroyImmediate(doomed.GameObject));
        if (how == HandOver.Ended) doomed.Source.Stop();

        Assert.Equal(-1, manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 5, 1f));
        Assert.Contains(_fx.Log, l => l.Type == LogType.Warning && l.Message == "[AudioChannel]: No player on sfx for a sound of priority 5: the one it was given was destroyed as its last sound stopped");
        Assert.Empty(channel.Players);

        int next = manager.PlayAudio("long", "sfx", 1f, Vector3.Zero, 5, 1f);
        _fx.FramesUntil(() => channel.Players.Any(p => p.Id == next && p.Source.IsPlaying));
        Assert.Empty(_fx.Errors);
    }

    // A player destroyed with its object (by a script, or with an effect it was under) leaves its channel: the id it
    // held stops playing at once, no later play is handed it, and a play from its sound's stop listener, made while
    // it is being destroyed, gets a live player.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_destroyed_player_leaves_its_channel_and_is_never_handed_out(bool playing, bool immediately)
    {
        var channel = AddChannel("voice");
        PackClip("line", 5f);
        PackClip("click", 0.1f);
        var manager = Manager();
        int first = manager.PlayAudio(playing ? "line" : "click", "voice", 1f, Vector3.Zero, 0, 1f);
        var doomed = channel.Players[0];
        int listened = 0;
        if (playing)
        {
            _fx.FramesUntil(() => doomed.Source.IsPlaying);
            manager.RegisterOnStop(first, () => listened = manager.PlayAudio("line", "voice", 1f, Vector3.Zero, 0, 1f));
        }
        else TimedFramesUntil(() => !doomed.IsActive);

        if (immediately) Engine.Object.DestroyImmediate(doomed.GameObject);
        else
        {
            Engine.Object.Destroy(doomed.GameObject);
            _fx.Frame(0.05f);
        }
        int next = manager.PlayAudio("line", "voice", 1f, Vector3.Zero, 0, 1f);

        Assert.False(Engine.Object.IsAlive(doomed));
        Assert.DoesNotContain(doomed, channel.Players);
        Assert.False(manager.IsPlaying(first));
        if (playing) Assert.True(listened > first);
        int[] played = playing ? [listened, next] : [next];
        _fx.FramesUntil(() => played.All(id => channel.Players.Any(p => p.Id == id && p.Source.IsPlaying)));
        for (int i = 0; i < 5; i++) _fx.Frame(0.05f);
        Assert.All(played, id => Assert.True(manager.IsPlaying(id)));
        Assert.All(channel.Players, p => Assert.True(Engine.Object.IsAlive(p)));
        Assert.Equal(played.Length, channel.Players.Count);
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void An_unknown_id_calls_the_stop_action_at_once()
    {
        var manager = Manager();
        bool called = false;
        manager.RegisterOnStop(42, () => called = true);
        Assert.True(called);
        Assert.False(manager.IsPlaying(42));
        Assert.False(manager.AddModifier(42, new AudioDelayStop(1)));
    }

    [Fact]
    public void Two_loads_of_one_clip_share_the_first_and_count_twice()
    {
        AddChannel("a");
        AddChannel("b");
        PackClip("shared", 5f);
        var manager = Manager();
        int first = manager.PlayAudio("shared", "a", 1f, Vector3.Zero, 0, 1f);
        int second = manager.PlayAudio("shared", "b", 1f, Vector3.Zero, 0, 1f);
        _fx.FramesUntil(() => manager.GetPlayingCount("a") == 1 && manager.Channels.All(c => c.Players[0].Source.Clip != null));

        var clipA = manager.Channels[0].Players[0].Source.Clip;
        Assert.Same(clipA, manager.Channels[1].Players[0].Source.Clip);
        Assert.Equal(2, manager.Pool.running["shared"].refCount);
        Assert.True(manager.IsPlaying(first) && manager.IsPlaying(second));
    }

    // A clip prepared ahead is held in the pool with no player: a play of it takes the clip at once, in the call,
    // without a load, and after both let go the pool keeps it as a released clip, not as one in use.
    [Fact]
    public void A_prepared_clip_is_held_until_unprepared_and_a_play_of_it_takes_it_at_once()
    {
        AddChannel("music");
        PackClip("theme", 5f);
        var manager = Manager();
        manager.Prepare("theme");
        manager.Prepare("theme");
        _fx.FramesUntil(() => manager.Pool.running.ContainsKey("theme"));
        Assert.Equal(1, manager.Pool.running["theme"].refCount);

        int id = manager.PlayLoop("theme", "music", 1f, Vector3.Zero, 0, true, 1f);
        var player = manager.Channels[0].Players[0];
        Assert.NotNull(player.Source.Clip);
        Assert.Equal(2, manager.Pool.running["theme"].refCount);

        manager.StopAudio(id);
        manager.Unprepare("theme");
        manager.Unprepare("theme");
        Assert.False(manager.Pool.running.ContainsKey("theme"));
        Assert.Contains("theme", manager.Pool.TempKeys);
        Assert.Empty(_fx.Errors);
    }

    [Theory]
    // no bundle of that name in the storage or the packaged data
    [InlineData(null, "(the file is not in the content: audio/missing.bundle is neither installed nor packaged)")]
    // the bundle is there but its sound file was left out of it
    [InlineData("empty", "(the bundle holds no asset: its file is not in it)")]
    // the sound file is in the bundle but does not decode: that it did not read, and why, not that it is missing
    [InlineData("undecodable", "(the bundle holds its file, but it did not read)")]
    public void A_clip_that_does_not_load_is_one_warning_with_its_cause_and_the_sound_is_not_playing(string? bundle, string cause)
    {
        if (bundle != null)
        {
            Directory.CreateDirectory(Path.Combine(_fx.Packaged, "audio"));
            var builder = new AssetBundleBuilder();
            if (bundle == "undecodable") builder.Add("missing.wav", AssetKind.Audio, "RIFF, but no sound"u8.ToArray());
            builder.Write(Path.Combine(_fx.Packaged, "audio", "missing.bundle"));
        }
        AddChannel("voice");
        var manager = Manager();
        int id = manager.PlayAudio("missing", "voice", 1f, Vector3.Zero, 0, 1f);
        _fx.FramesUntil(() => !manager.IsPlaying(id) && _fx.Log.Any(l => l.Message.Contains("audio/missing.bundle", StringComparison.Ordinal)));
        _fx.Frame(0.05f);

        var told = Assert.Single(_fx.Log, l => l.Message.Contains("missing", StringComparison.Ordinal));
        Assert.Equal(LogType.Warning, told.Type);
        Assert.StartsWith("[Resource] Load asset failed: audio/missing.bundle: ", told.Message);
        Assert.EndsWith(cause, told.Message);
        if (bundle == "undecodable") Assert.Contains("missing.wav", told.Message);
    }

    [Fact]
    public void Linking_a_near_source_to_a_far_channel_rescales_its_rolloff()
    {
        var channel = AddChannel("world");
        var template = channel.GameObject.AddComponent<AudioSource>();
        template.PlayOnAwake = false;
        template.MaxDistance = 50f;
        var manager = Manager();
        var outside = new GameObject("outside").AddComponent<AudioSource>();
        outside.MaxDistance = 25f;
        outside.MinDistance = 1f;
        outside.RolloffMode = AudioRolloffMode.Linear;

        manager.LinkToChannel("world", outside);

        Assert.Equal(50f, outside.MaxDistance);
        Assert.Equal(AudioRolloffMode.Custom, outside.RolloffMode);
        var keys = outside.GetCustomCurve(AudioSourceCurveType.CustomRolloff)!.Keys;
        Assert.Equal([(0.02f, 1f), (0.5f, 0f)], keys.Select(k => (MathF.Round(k.Time, 4), k.Value)));
    }

    [Fact]
    public void The_mixer_front_logs_unknown_snapshots_and_groups()
    {
        var manager = Manager();
        var mixer = new AudioMixer("Master");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVol", music);
        mixer.AddSnapshot("Battle").SetValue("MusicVol", -10f);
        manager.Pool.mixer = mixer;

        manager.SwitchSnapShot("Battle", 0f);
        Assert.True(manager.GetValue("MusicVol", out var vol));
        Assert.Equal(-10f, vol);
        Assert.Same(music, manager.GetMixerGroupByPath("Music"));

        manager.SwitchSnapShot("Calm", 1f);
        Assert.Null(manager.GetMixerGroupByPath("Voice"));
        Assert.Contains("[AudioManager]: Can't find snapshot: Calm", _fx.Errors);
        Assert.Contains("[AudioManager]: Can't find MixerGroup of path: Voice", _fx.Errors);
    }

    [Fact]
    public void Pool_release_unloads_the_asset_and_a_second_manager_is_refused()
    {
        AddChannel("ui");
        PackClip("tick", 0.1f);
        var manager = Manager();
        manager.PlayAudio("tick", "ui", 1f, Vector3.Zero, 0, 1f);
        TimedFramesUntil(() => manager.Pool.TempKeys.Contains("tick"));
        manager.ReleaseAllAudio();
        Assert.DoesNotContain("[AudioManager]: Try Release a asset not in usingAssets.", _fx.Errors);
        Assert.Empty(manager.Pool.TempKeys);

        new GameObject("other").AddComponent<AudioManager>();
        Assert.Contains(_fx.Log, l => l.Type == LogType.Exception && l.Message.Contains("Singleton Duplicate: GameCommon.Res.AudioManager"));
        Assert.Same(manager, AudioManager.Instance);
    }
}
