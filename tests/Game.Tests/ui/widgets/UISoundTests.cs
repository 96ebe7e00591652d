/*
 * Checks when and how often UISound plays, by trigger, by condition and in a repeating series. The
 * resource fixture's loop also drives the UI harness and the audio system, so one Frame call moves
 * all three. Sound builds the widget under test, and Plays, called last, reads the number of plays
 * from the next id.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.EventSystems;
using Game.Tests.resource;
using GameCommon.Res;
using Trigger = UIPlayTweens.Trigger;

namespace Game.Tests.ui.widgets;

/// <summary>When the UI sound plays, counted by the play ids the audio manager hands out.</summary>
[Collection("resource")]
public sealed class UISoundTests : IDisposable
{
    private readonly ResourceFixture _fx = new();
    private readonly UiHarness _ui;
    private readonly GameObject _root = new("AudioManager");
    private readonly AudioManager _audio;

    public UISoundTests()
    {
        _ui = new UiHarness(loop: _fx.Loop);
        // Clears audio state left by an earlier test before the system is attached to this test's
        // loop.
        AudioSystem.Reset();
        AudioSystem.Attach(_fx.Loop);
        // The channel hangs under the root before AudioManager is added; Plays addresses it by the
        // name "ui".
        var channel = new GameObject("ui");
        channel.Transform.SetParent(_root.Transform, false);
        channel.AddComponent<AudioChannel>();
        _audio = _root.AddComponent<AudioManager>();
    }

    public void Dispose()
    {
        Engine.Object.DestroyImmediate(_root);
        AudioSystem.Reset();
        _ui.Dispose();
        _fx.Dispose();
    }

    // Every play takes the next id, so the id of one more play tells how many came before.
    private int Plays() => _audio.PlayAudio("probe", "ui", 1f, Vector3.Zero, 0, 1f) - 1;

    private UISound Sound(Trigger trigger, bool enabled = true, UISound.ESoundCondition condition = UISound.ESoundCondition.OnTrigger)
    {
        var go = _ui.Box("UISound_ok", new Vector2(100, 100), new Vector2(40, 40)).GameObject;
        // Inactive while the fields are set, so that enabling sees the final trigger, condition
        // and Enabled value.
        go.SetActive(false);
        var sound = go.AddComponent<UISound>();
        (sound.soundName, sound.trigger, sound.condition) = ("ui/click", trigger, condition);
        sound.Enabled = enabled;
        go.SetActive(true);
        return sound;
    }

    [Fact]
    public void A_repeating_sound_plays_its_count_at_its_interval_and_a_new_play_starts_a_new_series()
    {
        var sound = Sound(Trigger.OnClick);
        (sound.repeat, sound.repeatCount, sound.repeatTime) = (true, 3, 0.5f);
        sound.Play();
        for (var i = 0; i < 14; i++) _fx.Frame(0.05f); // 0.7 s: plays at 0 and 0.5
        // The first series still has a play due at 1 s. The new series must drop it, or the total
        // would be six and not five.
        sound.Play();
        // Forty frames are 2 s, enough for the new plays at 0, 0.5 and 1 s.
        for (var i = 0; i < 40; i++) _fx.Frame(0.05f);
        Assert.Equal(2 + 3, Plays());
    }

    /// <summary>
    /// A disabled sound still plays for OnHoverTrue but not for OnHover, and OnClick ignores
    /// hovering.
    /// </summary>
    [Theory]
    [InlineData(Trigger.OnHoverTrue, false, 1)]
    [InlineData(Trigger.OnHover, false, 0)]
    [InlineData(Trigger.OnHover, true, 1)] // leaving never plays: only a press sets the flag it needs
    [InlineData(Trigger.OnClick, true, 0)]
    public void Entering_and_leaving_play_by_the_trigger(Trigger trigger, bool enabled, int plays)
    {
        var sound = Sound(trigger, enabled);
        var pointer = new PointerEventData(EventSystem.Current ?? new GameObject("events").AddComponent<EventSystem>());
        sound.OnPointerEnter(pointer);
        sound.OnPointerExit(pointer);
        Assert.Equal(plays, Plays());
    }

    [Fact]
    public void Start_and_enable_conditions_both_play()
    {
        // The trigger is Null, so both plays come from the combined condition flags; the frame
        // that follows gives Start its turn.
        Sound(Trigger.Null, condition: UISound.ESoundCondition.OnStart | UISound.ESoundCondition.OnEnable);
        _fx.Frame(0.02f);
        Assert.Equal(2, Plays());
    }
}
