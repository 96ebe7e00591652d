/*
 * Exercises how a character's avatar slots change when bundles load, fail, are overtaken by a
 * newer request or finish while the start-up is stopped. The constructor packs two bundles and
 * registers a hung slot; a test then builds a hero with Character(), asks for a part with
 * ChangeAvatar and runs frames until the callback or the slot's state shows the outcome.
 * Slot-change events collect in _notices, while messages for the player go to the static
 * Game.Notices and are drained by TakeNotices. The asset settings, the resource manager and the
 * stopped check are static too, so each test has to start from cleared state and put back what it
 * replaced.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Game.Tests.resource;
using GameCommon.Res;

namespace Game.Tests.world.character;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which the static state
/// used here depends on.
/// </summary>
[Collection("resource")]
public sealed class AvatarPartTests : IDisposable
{
    /// <summary>
    /// A slot number that exists only because the constructor registers it; it is also the prefix
    /// of the recorded events, as in "77 avatar/b.bundle".
    /// </summary>
    private const int Hung = 77;
    private static readonly string Hero = Path.Combine(Game.Tests.e2e.SampleRun.ContentFolder, "bundles", "character", "sample_hero", "sample_hero.glb");
    private readonly ResourceFixture _f = new();
    private readonly List<string> _notices = [];

    public AvatarPartTests()
    {
        // Both bundles carry the same model, so a test can tell them apart only by index, never by
        // what appears on the character.
        foreach (var index in new[] { "avatar/a.bundle", "avatar/b.bundle" })
        {
            var path = Path.Combine(_f.Packaged, index);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new AssetBundleBuilder().AddFile("part.glb", Hero).ToArray());
        }
        AssetSetting.ClearData();
        // The position in this list is the location number given to ChangeLocation: 0, the empty
        // name, is the character itself and 1 is the bone "Spine".
        AssetSetting.SetAvatarIndex(Hung, ["", "Spine"], EAvatarPartMode.Hangging);
        // The queue is static, and the exact comparisons on TakeNotices would fail on a message
        // left by an earlier test.
        Game.Notices.Clear();
    }

    public void Dispose()
    {
        AssetSetting.ClearData();
        // a held delivery runs on the resource manager, made here on first use: the next run's boot makes its own
        if (ResourceManager.InstanceObject is { } manager) Engine.Object.DestroyImmediate(manager);
        _f.Dispose();
    }

    private CharacterBehaviour Character()
    {
        var go = new GameObject("hero");
        // The bone that location 1 of the hung slot resolves to. It also counts as a child of the
        // hero, so child counts have to be compared with a starting value.
        new GameObject("Spine").Transform.SetParent(go.Transform, false);
        var character = go.AddComponent<CharacterBehaviour>();
        // The empty AvatarInfo asks for no part, so nothing can be announced before the listener
        // is attached on the next line.
        character.InitAvatar(new AvatarInfo(), null);
        character.parts!.onAvatarChange.AddListener((type, index) => _notices.Add(type + " " + index));
        return character;
    }

    [Fact]
    public void A_combined_part_moves_its_renderers_under_the_character_and_leaves_no_instance()
    {
        var character = Character();
        // Taken before the load so that the bone is included. Afterwards the count may grow by
        // exactly one per avatar; an instance root left behind would make it one more.
        int children = character.Transform.ChildCount;
        int called = 0;
        character.ChangeAvatar(AvatarInfo.ArmourType, "avatar/a.bundle", _ => called++, null);
        _f.FramesUntil(() => called > 0);
        // One more frame after the callback, so that the emptied instance has been removed by the
        // time the children are counted.
        _f.Frame();
        var avatars = character.GetAvatarBehaviours(AvatarInfo.ArmourType)!;
        Assert.NotEmpty(avatars);
        Assert.All(avatars, a => Assert.Same(character.Transform, a.transform.Parent));
        Assert.Equal(children + avatars.Count, character.Transform.ChildCount); // the emptied instance is gone
        Assert.Null(character.GetSubModel(AvatarInfo.ArmourType));
        Assert.Equal(["1 avatar/a.bundle"], _notices);

        // the index the slot already holds: callback and notice, nothing loads
        character.ChangeAvatar(AvatarInfo.ArmourType, "avatar/a.bundle", _ => called++, null);
        // No frame runs between the request and this check, so the callback has to come from
        // inside ChangeAvatar itself.
        Assert.Equal(2, called);
        Assert.Equal(["1 avatar/a.bundle", "1 avatar/a.bundle"], _notices);

        // no index: the part and the slot go, without callback or notice
        character.ChangeAvatar(AvatarInfo.ArmourType, null, _ => called++, null);
        Assert.Equal(2, called);
        Assert.Null(character.GetAvatarBehaviours(AvatarInfo.ArmourType));
        Assert.False(character.HasAvatar(AvatarInfo.ArmourType));
    }

    // the callback first, then the slot-change notice: for a part that loads and for the index the slot already holds
    [Fact]
    public void A_slot_change_calls_back_before_its_notice_whether_it_loads_or_the_slot_holds_the_index()
    {
        var character = Character();
        var told = new List<string>();
        character.parts!.onAvatarChange.AddListener((_, index) => told.Add("notice " + index));
        character.ChangeAvatar(Hung, "avatar/a.bundle", _ => told.Add("callback"), null);
        // Waits for both entries rather than for the callback alone; otherwise the list could be
        // compared before the second one is written.
        _f.FramesUntil(() => told.Count == 2);
        Assert.Equal(["callback", "notice avatar/a.bundle"], told);

        // Checked without running a frame: for an index already held, callback and notice both
        // arrive before ChangeAvatar returns, in the same order as after a load.
        character.ChangeAvatar(Hung, "avatar/a.bundle", _ => told.Add("callback"), null);
        Assert.Equal(["callback", "notice avatar/a.bundle", "callback", "notice avatar/a.bundle"], told);
    }

    [Fact]
    public void A_load_that_comes_back_for_a_slot_that_changed_is_given_back_without_its_callback()
    {
        var character = Character();
        var calls = new List<string>();
        character.ChangeAvatar(Hung, "avatar/a.bundle", _ => calls.Add("a"), null);
        // Requested before any frame has run, so the slot already names b when the load of a comes
        // back.
        character.ChangeAvatar(Hung, "avatar/b.bundle", _ => calls.Add("b"), null);
        _f.FramesUntil(() => calls.Count > 0);
        // The wait above ends at the first callback. These frames give the overtaken load time to
        // return, so a late "a" would still show up in the list.
        for (int i = 0; i < 5; i++) _f.Frame();
        Assert.Equal(["b"], calls);
        Assert.Equal(["77 avatar/b.bundle"], _notices);
        Assert.Equal("avatar/b.bundle", character.avatarInfo!.GetAvatarIndex(Hung));
    }

    [Fact]
    public void A_hung_part_moves_to_another_bone_and_a_combined_one_reports_false()
    {
        var character = Character();
        bool done = false;
        character.ChangeAvatar(Hung, "avatar/a.bundle", _ => done = true, null);
        _f.FramesUntil(() => done);
        var root = character.GetAvatarPartsRootGO(Hung)!;
        Assert.Same(character.Transform, root.Transform.Parent);

        Assert.False(character.ChangeLocation(Hung, 0, Vector3.Zero, Quaternion.Identity, false)); // already there
        // The vector is an offset in the space of the new parent: half a unit up from "Spine",
        // read back below as the local position.
        Assert.True(character.ChangeLocation(Hung, 1, new Vector3(0f, 0.5f, 0f), Quaternion.Identity, false));
        Assert.Equal("Spine", root.Transform.Parent!.GameObject.Name);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), root.Transform.LocalPosition);

        int self = AssetSetting.AVATARTYPE_SELFMODEL;
        Assert.False(character.ChangeLocation(self, 1, Vector3.Zero, Quaternion.Identity, true));
        Assert.False(character.ChangeLocation(12345, 1, Vector3.Zero, Quaternion.Identity, true)); // no such part

        character.ShowAvatar(Hung, false);
        Assert.False(root.ActiveSelf);

        // a sub-model part is recorded with the character as its root: the sub-model is what moves
        var rider = new GameObject("rider").AddComponent<CharacterBehaviour>();
        character.SetSubModelBehaviour(Hung, rider);
        Assert.True(character.ChangeLocation(Hung, 1, Vector3.UnitY, Quaternion.Identity, true));
        Assert.Equal("Spine", rider.Transform.Parent!.GameObject.Name);
        // Had the recorded root been moved instead of the sub-model, the character would now hang
        // under its own bone.
        Assert.Null(character.Transform.Parent);
    }

    [Fact]
    public void A_character_whose_slots_fail_loads_without_those_parts_names_each_one_and_calls_back()
    {
        _f.PackTemplate("char/hero.bundle");
        // This bundle loads but holds only a text file, so the slot fails later than one whose
        // bundle is absent, and with a different message.
        _f.Pack("avatar/empty.bundle", "notes.txt");
        // The loader has to be registered under "hero" before LoadGameObject can ask for that
        // name.
        ResourceManager.CreateLoader("hero", "Character").InitLoader("char/hero.bundle", ResourceFixture.Async, 0);
        var info = new AvatarInfo();
        // One slot for each outcome: a good bundle, one with no file on disk, and one without a
        // model.
        info.avatars[Hung] = "avatar/a.bundle";
        info.avatars[AvatarInfo.ArmourType] = "avatar/missing.bundle";
        info.avatars[HeadType] = "avatar/empty.bundle";

        // Kept apart from the result, so that a callback delivering null still ends the wait and
        // fails at the type check instead of running on.
        bool called = false;
        ResourceBehaviour? got = null;
        ResourceManager.LoadGameObject("hero", b => { called = true; got = b; }, [0, info]);
        _f.FramesUntil(() => called);

        var hero = Assert.IsType<CharacterBehaviour>(got);
        Assert.True(hero.activeSelf);
        Assert.NotNull(hero.GetAvatarBehaviours(Hung));
        Assert.Null(hero.GetAvatarBehaviours(AvatarInfo.ArmourType));
        Assert.Null(hero.GetAvatarBehaviours(HeadType));
        // a bundle that did not load is told once, by its load, with its cause; one that loads without a model by the slot
        Assert.Single(_f.Log, l => l.Message.Contains("avatar/missing.bundle", StringComparison.Ordinal) && l.Type is LogType.Warning or LogType.Error);
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Message.StartsWith("[Resource] Load asset failed: avatar/missing.bundle", StringComparison.Ordinal));
        // Slot 2 is HeadType, the slot that was given the bundle without a model.
        Assert.Contains(_f.Errors, e => e.Contains("slot 2 failed: avatar/empty.bundle") && e.Contains("no object template"));
        // and the player hears of each part left out
        Assert.Equal([ResourceManager.NotLoadedNotice("avatar/missing.bundle"), ResourceManager.NotLoadedNotice("avatar/empty.bundle")], TakeNotices().Order().Reverse());

        // a failed slot is empty again, so asking for it once the bundle exists loads it
        Assert.False(hero.HasAvatar(AvatarInfo.ArmourType));
        // From here on the bundle that was missing has a file, a copy of the good b bundle.
        File.Copy(Path.Combine(_f.Packaged, "avatar/b.bundle"), Path.Combine(_f.Packaged, "avatar/missing.bundle"));
        for (int i = 0; i < 3; i++) _f.Frame(1f);
        bool changed = false;
        hero.ChangeAvatar(AvatarInfo.ArmourType, "avatar/missing.bundle", _ => changed = true, null);
        _f.FramesUntil(() => changed);
        Assert.NotNull(hero.GetAvatarBehaviours(AvatarInfo.ArmourType));

        // a change to a bundle that fails keeps the part that is shown and the slot that names it
        hero.ChangeAvatar(Hung, "avatar/none.bundle", _ => changed = false, null);
        // Ends when the slot names the old bundle again, or when the slot has become empty, in
        // which case the checks below fail instead of the wait running on.
        _f.FramesUntil(() => !hero.HasAvatar(Hung) || hero.avatarInfo!.GetAvatarIndex(Hung) == "avatar/a.bundle");
        // The earlier change left this true and the callback of the failed one would set it to
        // false, so true means that the failed change did not call back.
        Assert.True(changed);
        Assert.Equal("avatar/a.bundle", hero.avatarInfo!.GetAvatarIndex(Hung));
        Assert.NotNull(hero.GetAvatarBehaviours(Hung));
    }

    [Fact]
    public void While_the_start_up_is_stopped_a_part_is_put_on_but_the_scripts_hear_of_it_only_once_the_game_goes_on()
    {
        var stopped = true;
        var wired = ResourceEnvironment.startupStopped;
        // The lambda reads the local variable, so setting stopped to false later lets the game go
        // on without replacing the delegate again.
        ResourceEnvironment.startupStopped = () => stopped;
        try
        {
            var character = Character();
            int called = 0;
            character.ChangeAvatar(Hung, "avatar/a.bundle", _ => called++, null);
            // A failing slot beside the good one, to show that the player's message about it is
            // held back as well as the callbacks.
            character.ChangeAvatar(AvatarInfo.ArmourType, "avatar/none.bundle", _ => called++, null);
            _f.FramesUntil(() => character.GetAvatarBehaviours(Hung) != null);
            // The part is already on. The extra frames give the failing load time to return, so
            // that the empty lists below mean held back rather than not finished.
            for (int i = 0; i < 10; i++) _f.Frame();
            Assert.Equal(0, called);
            Assert.Empty(_notices);
            Assert.Empty(TakeNotices());

            stopped = false;
            _f.FramesUntil(() => called > 0);
            // Another frame, so that a wrong second callback, from the failed slot, would be
            // counted before the check for exactly one.
            _f.Frame();
            Assert.Equal(1, called);
            Assert.Equal(["77 avatar/a.bundle"], _notices);
            Assert.Equal([ResourceManager.NotLoadedNotice("avatar/none.bundle")], TakeNotices());
        }
        finally
        {
            // The delegate is static; left in place, it would decide for later tests whether
            // deliveries are held.
            ResourceEnvironment.startupStopped = wired;
        }
    }

    [Fact]
    public void A_restart_drops_what_the_stopped_start_up_held_for_the_scripts()
    {
        int called = 0;
        var wired = ResourceEnvironment.startupStopped;
        ResourceEnvironment.startupStopped = () => true;
        try
        {
            var character = Character();
            character.ChangeAvatar(Hung, "avatar/a.bundle", _ => called++, null);
            _f.FramesUntil(() => character.GetAvatarBehaviours(Hung) != null);
            // Called while the start-up still counts as stopped. Once the old delegate is back,
            // the next frame could deliver whatever is still held.
            ResourceManager.DropHeld();
        }
        finally
        {
            ResourceEnvironment.startupStopped = wired;
        }
        // The start-up is no longer stopped here, so anything that survived DropHeld would reach
        // the callback within these frames.
        for (int i = 0; i < 10; i++) _f.Frame();
        Assert.Equal(0, called);
    }

    /// <summary>
    /// Takes the messages out of the queue, so a second call returns only what has arrived since
    /// the first.
    /// </summary>
    private static List<string> TakeNotices()
    {
        var taken = new List<string>();
        while (Game.Notices.TryTake(out var text)) taken.Add(text);
        return taken;
    }

    private const int HeadType = CharacterBehaviour.HeadType;
}
