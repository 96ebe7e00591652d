/*
 * Drives the static AssetManager through its public calls and then checks its groups, reference
 * counts, errors and log. ResourceFixture supplies the bundle files, the dependency map, the clock
 * and the frames. A LoadAsset call on an unfinished unit only queues work, even with the Sync
 * config, so a test must run Frame or FramesUntil before it expects a callback, while
 * LoadAssetSync finishes inside the call. Unloading also happens in frames, so a release shows its
 * effect only after a later Frame. The tests set budgets on the static
 * ResourceEnvironment.settings, and the fixture is disposed after each test.
 */
using Engine;
using GameCommon.Res;

namespace Game.Tests.resource;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters because
/// AssetManager's groups and ResourceEnvironment.settings are static, so two tests at once would
/// see each other's units and budgets.
/// </summary>
[Collection("resource")]
public sealed class AssetManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each fact and each theory row, so every run
    /// gets its own fixture, with its own clock, logs and packed files.
    /// </summary>
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Sync_load_opens_dependencies_first_in_map_order_and_holds_them()
    {
        _f.Pack("ui/a.ui", "a.txt");
        _f.Pack("shared/b.bundle", "b.txt");
        _f.Pack("shared/c.bundle", "c.txt");
        // The key is the bundle that needs others, and its list gives the needed bundles in the
        // order in which they are expected to be held.
        _f.WriteDependencies(new() { ["ui/a.ui"] = new() { "shared/b.bundle", "shared/c.bundle" } });

        var asset = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;

        Assert.True(asset.isFinish);
        Assert.Equal("a", ((TextAsset)asset.asset!).Name);
        Assert.True(AssetManager.bundles.TryGetValue("ui/a.ui", out var bundle));
        Assert.Equal(new[] { "shared/b.bundle", "shared/c.bundle" }, bundle.dependencies.Select(d => d.index));
        // The test never asks for the two dependencies itself, so the single count on each is the
        // hold taken by the parent bundle.
        Assert.All(bundle.dependencies, d => Assert.True(d.isFinish && d.assetBundle != null && d.refCount == 1));
        Assert.Equal(1, asset.refCount);
    }

    [Fact]
    public void Async_bundle_waits_for_its_dependency_before_its_asset_reports()
    {
        _f.Pack("ui/a.ui", "a.txt");
        _f.Pack("shared/b.bundle", "b.txt");
        _f.WriteDependencies(new() { ["ui/a.ui"] = new() { "shared/b.bundle" } });
        // Sampled inside the callback, because once FramesUntil returns the dependency could have
        // finished late and the check would prove nothing about order.
        bool dependencyDoneFirst = false;
        Asset? got = null;

        AssetManager.LoadAsset("ui/a.ui", a =>
        {
            got = a;
            dependencyDoneFirst = AssetManager.bundles.TryGetValue("shared/b.bundle", out var b) && b.isFinish && b.assetBundle != null;
        }, ResourceFixture.Async, (byte)ELoadPriority.Highest);
        _f.FramesUntil(() => got != null);

        Assert.True(dependencyDoneFirst);
        Assert.Equal("text of a.txt", ((TextAsset)got!.asset!).Text);
    }

    [Fact]
    public void Two_requests_share_one_asset_and_both_callbacks_run_in_order()
    {
        _f.Pack("ui/a.ui", "a.txt");
        var order = new List<int>();
        // Both requests arrive before any frame runs, so the second finds a unit that is still
        // loading and joins it. Each request takes its own hold, which gives the count of 2, and
        // each callback is kept in request order.
        var first = AssetManager.LoadAsset("ui/a.ui", _ => order.Add(1), ResourceFixture.Async);
        var second = AssetManager.LoadAsset("ui/a.ui", _ => order.Add(2), ResourceFixture.Async);
        _f.FramesUntil(() => order.Count == 2);

        Assert.Same(first, second);
        Assert.Equal(2, first!.refCount);
        Assert.Equal(new[] { 1, 2 }, order);

        // The asset is finished by now, so the callback runs inside LoadAsset itself. No frame is
        // run before the check.
        Asset? third = null;
        AssetManager.LoadAsset("ui/a.ui", a => third = a, ResourceFixture.Async);
        Assert.Same(first, third);
    }

    [Fact]
    public void Queued_assets_run_highest_priority_first()
    {
        var order = new List<string>();
        // Queued in an order that is neither rising nor falling, so neither first-in nor last-in
        // order could produce the expected result by chance.
        var requests = new (string Index, ELoadPriority Priority)[]
        {
            ("ui/low.ui", ELoadPriority.Lower), ("ui/high.ui", ELoadPriority.Highest), ("ui/normal.ui", ELoadPriority.Normal),
            ("ui/higher.ui", ELoadPriority.Higher),
        };
        foreach (var (index, priority) in requests)
        {
            _f.Pack(index, "x.txt");
            AssetManager.LoadAsset(index, a => order.Add(a!.index!), ResourceFixture.Sync, (byte)priority);
        }
        // Shows that the Sync config does not make LoadAsset load at once. The four units are
        // still queued, which is what gives priority a chance to sort them.
        Assert.Empty(order);
        _f.Frame();
        Assert.Equal(new[] { "ui/high.ui", "ui/higher.ui", "ui/normal.ui", "ui/low.ui" }, order);
    }

    [Fact]
    public void Later_request_at_higher_priority_moves_a_queued_asset_ahead()
    {
        var order = new List<string>();
        foreach (var index in new[] { "ui/a.ui", "ui/b.ui" })
        {
            _f.Pack(index, "x.txt");
            AssetManager.LoadAsset(index, a => order.Add(a!.index!), ResourceFixture.Sync, (byte)ELoadPriority.Lower);
        }
        // Asks again for a unit that is already queued at Lower. The null callback adds nothing to
        // the order list, so "ui/b.ui" appears there once, through its first callback, but now
        // ahead of "ui/a.ui", which was queued earlier.
        AssetManager.LoadAsset("ui/b.ui", null, ResourceFixture.Sync, (byte)ELoadPriority.Highest);
        _f.Frame();
        Assert.Equal(new[] { "ui/b.ui", "ui/a.ui" }, order);
    }

    [Fact]
    public void Time_budget_bounds_the_assets_started_per_frame()
    {
        // The budget is in seconds. Loads start at 0, 12 and 24 ms, all below 30; after the third
        // the clock stands at 36 ms and the frame stops. Ten loads therefore spread as 3, 3, 3 and
        // 1.
        ResourceEnvironment.settings.maxAssetLoadTime = 0.03f;
        var perFrame = new List<int>();
        int loaded = 0;
        for (int i = 0; i < 10; i++)
        {
            var index = $"ui/n{i}.ui";
            _f.Pack(index, "x.txt");
            // Each load costs 12 ms of the frame's clock: three fit in a budget of 30 ms.
            AssetManager.LoadAsset(index, _ => { loaded++; _f.Now += 0.012; }, ResourceFixture.Sync);
        }
        // The cap of 20 frames ends the loop if loading stalls, so a broken budget shows up as a
        // wrong list and not as a hanging test.
        while (loaded < 10 && perFrame.Count < 20)
        {
            int before = loaded;
            _f.Frame();
            perFrame.Add(loaded - before);
        }
        Assert.Equal(new[] { 3, 3, 3, 1 }, perFrame);
    }

    [Fact]
    public void Count_budget_bounds_running_loads_and_lowest_waits_while_busy()
    {
        // The time budget is set far above what the test needs, so only the count of running loads
        // can hold anything back.
        ResourceEnvironment.settings.maxAssetLoadCount = 20;
        ResourceEnvironment.settings.maxAssetLoadTime = 10f;
        for (int i = 0; i < 5; i++)
        {
            var index = $"ui/r{i}.ui";
            _f.Pack(index, "x.txt");
            // The bundle is requested with the Sync config and the asset with Async, so what stays
            // in flight after one frame is the taking of the asset out of its bundle.
            AssetManager.LoadBundle(index, ResourceFixture.Sync, false, (byte)ELoadPriority.Normal);
            AssetManager.LoadAsset(index, null, ResourceFixture.Async);
        }
        _f.Pack("ui/lowest.ui", "x.txt");
        AssetManager.LoadBundle("ui/lowest.ui", ResourceFixture.Sync, false, (byte)ELoadPriority.Normal);
        // Six loads would fit in a count of 20, so the plain limit does not stop this one. Its
        // Lowest priority does: a fifth of 20 is 4, and the five running loads exceed that.
        var lowest = AssetManager.LoadAsset("ui/lowest.ui", null, ResourceFixture.Async, (byte)ELoadPriority.Lowest)!;

        _f.Frame();

        // Five asynchronous loads are in flight (the take-outs finish on a worker); more than a fifth of 20 holds Lowest back.
        Assert.Equal(5, AssetManager.assets.runningCount);
        // Held back means still in the queue, neither dropped nor failed. The later wait shows
        // that it starts and finishes once the other loads are done.
        Assert.Contains(lowest, AssetManager.assets.m_Tasks);
        Assert.False(lowest.isFinish);
        _f.FramesUntil(() => lowest.isFinish);
        Assert.NotNull(lowest.asset);
    }

    [Fact]
    public void Count_budget_of_two_keeps_the_rest_queued()
    {
        // With time out of the way, four requests against a count of 2 must split into two running
        // and two queued after the first frame, and the queued ones must follow as slots come
        // free.
        ResourceEnvironment.settings.maxAssetLoadCount = 2;
        ResourceEnvironment.settings.maxAssetLoadTime = 10f;
        var all = new List<Asset>();
        for (int i = 0; i < 4; i++)
        {
            var index = $"ui/c{i}.ui";
            _f.Pack(index, "x.txt");
            AssetManager.LoadBundle(index, ResourceFixture.Sync, false, (byte)ELoadPriority.Normal);
            all.Add(AssetManager.LoadAsset(index, null, ResourceFixture.Async)!);
        }
        _f.Frame();
        Assert.Equal(2, AssetManager.assets.runningCount);
        Assert.Equal(2, AssetManager.assets.m_Tasks.Count);
        _f.FramesUntil(() => all.All(a => a.isFinish));
        Assert.All(all, a => Assert.NotNull(a.asset));
    }

    // Budgets code or a script can set that would start nothing: a time budget at or below 0 (or not a number)
    // still starts one load a frame, a count below one lets one run at a time.
    [Theory]
    [InlineData(0f, 20, new[] { 1, 1, 1 })]
    [InlineData(-1f, 20, new[] { 1, 1, 1 })]
    [InlineData(float.NaN, 20, new[] { 1, 1, 1 })]
    [InlineData(float.NegativeInfinity, 20, new[] { 1, 1, 1 })]
    [InlineData(10f, 0, new[] { 3 })]
    [InlineData(10f, -1, new[] { 3 })]
    [InlineData(0f, 0, new[] { 1, 1, 1 })]
    public void A_budget_that_allows_nothing_still_starts_a_load_each_frame(float maxTime, int maxCount, int[] expected)
    {
        // Asset and bundle budgets are set alike, because each of these assets also needs its
        // bundle loaded. The NaN row matters since any ordered comparison with NaN is false, so a
        // bare check of elapsed time against the budget would start nothing.
        ResourceEnvironment.settings.maxAssetLoadTime = maxTime;
        ResourceEnvironment.settings.maxBundleLoadTime = maxTime;
        ResourceEnvironment.settings.maxAssetLoadCount = maxCount;
        ResourceEnvironment.settings.maxBundleLoadCount = maxCount;
        int loaded = 0;
        for (int i = 0; i < 3; i++)
        {
            var index = $"ui/z{i}.ui";
            _f.Pack(index, "x.txt");
            // The callback moves the clock by 12 ms per load. With 10 seconds allowed all three
            // fit in one frame, even at a count of 0 or -1, because a Sync load is over before the
            // next begins. With no time allowed, each frame starts just one, giving 1, 1, 1.
            AssetManager.LoadAsset(index, _ => { loaded++; _f.Now += 0.012; }, ResourceFixture.Sync);
        }
        var perFrame = new List<int>();
        while (loaded < 3 && perFrame.Count < 20)
        {
            int before = loaded;
            _f.Frame();
            perFrame.Add(loaded - before);
        }
        Assert.Equal(expected, perFrame);
    }

    [Fact]
    public void Async_loads_under_a_count_below_one_run_one_at_a_time_and_all_finish()
    {
        ResourceEnvironment.settings.maxAssetLoadCount = 0;
        ResourceEnvironment.settings.maxAssetLoadTime = 10f;
        var all = new List<Asset>();
        for (int i = 0; i < 3; i++)
        {
            var index = $"ui/y{i}.ui";
            _f.Pack(index, "x.txt");
            AssetManager.LoadBundle(index, ResourceFixture.Sync, false, (byte)ELoadPriority.Normal);
            all.Add(AssetManager.LoadAsset(index, null, ResourceFixture.Async)!);
        }
        // The highest running count seen is gathered inside the wait condition, since by the end
        // all loads are finished. Expecting exactly 1 also shows that a load was really caught in
        // progress, which a maximum of 0 would not.
        int mostRunning = 0;
        _f.FramesUntil(() =>
        {
            mostRunning = Math.Max(mostRunning, AssetManager.assets.runningCount);
            return all.All(a => a.isFinish);
        });
        Assert.All(all, a => Assert.NotNull(a.asset));
        Assert.Equal(1, mostRunning);
    }

    [Fact]
    public void Released_asset_waits_its_cache_time_then_unloads_with_its_bundle()
    {
        _f.Pack("ui/a.ui", "a.txt");
        AssetSetting.SetAssetCacheTime("ui/a.ui", 2f);
        var asset = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;
        // Taken while the bundle unit is still in the group, because the unit is gone from there
        // by the time IsUnloaded is checked.
        var engineBundle = AssetManager.bundles.m_Assets["ui/a.ui"].assetBundle!;

        AssetManager.DestroyAsset(asset);
        Assert.Equal(0, asset.refCount);
        // Four frames of 0.5 s add up to the cache time of 2 s, and the asset must still be there
        // after each. It goes on the fifth.
        for (int i = 0; i < 4; i++)
        {
            _f.Frame(0.5f);
            Assert.True(AssetManager.assets.TryGetValue("ui/a.ui", out _), $"frame {i}");
        }
        _f.Frame(0.5f);
        Assert.False(AssetManager.assets.TryGetValue("ui/a.ui", out _));
        // Unloading clears the unit's index, so a caller that kept a reference after releasing it
        // no longer holds a usable asset.
        Assert.Null(asset.index);
        // The bundle needs one more frame than its asset: it can go only after the unloaded asset
        // has given up its hold on it.
        _f.Frame(0.5f);
        Assert.False(AssetManager.bundles.TryGetValue("ui/a.ui", out _));
        Assert.True(engineBundle.IsUnloaded);
    }

    [Fact]
    public void Asset_taken_again_before_its_time_runs_out_stays_loaded()
    {
        _f.Pack("ui/a.ui", "a.txt");
        AssetSetting.SetAssetCacheTime("ui/a.ui", 2f);
        var asset = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;
        AssetManager.DestroyAsset(asset);
        _f.Frame(0.5f);
        _f.Frame(0.5f);
        // Taken again after 1 s of the 2 s, so the same unit comes back and no new load is made.
        Assert.Same(asset, AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync));
        _f.Frame(0.5f);
        // The pass after the new request must leave no removal entry behind. The ten further
        // seconds then show that the old countdown does not go on and unload an asset that is in
        // use.
        Assert.Empty(AssetManager.assets.m_Removes);
        for (int i = 0; i < 10; i++) _f.Frame(1f);
        Assert.True(AssetManager.assets.TryGetValue("ui/a.ui", out _));
    }

    [Fact]
    public void Asset_without_cache_time_unloads_at_the_first_pass_and_a_new_request_makes_a_new_unit()
    {
        _f.Pack("ui/a.ui", "a.txt");
        var asset = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;
        // No cache time was set for this index, so the next frame unloads the asset without any
        // waiting. The request after it must build a new unit, as the old one has left the group.
        AssetManager.DestroyAsset(asset);
        _f.Frame();
        Assert.False(AssetManager.assets.TryGetValue("ui/a.ui", out _));
        var again = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;
        Assert.NotSame(asset, again);
        Assert.NotNull(again.asset);
    }

    [Fact]
    public void Emptying_the_groups_leaves_the_holds_to_their_holders_so_a_later_release_is_no_double_release()
    {
        _f.Pack("ui/a.ui", "a.txt");
        _f.Pack("ui/b.ui", "b.txt");
        var given = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;
        var held = AssetManager.LoadAssetSync("ui/b.ui", ResourceFixture.Sync)!;
        AssetManager.DestroyAsset(given);

        // One unit is already released and one still held when the group is emptied, so the counts
        // of 0 and 1 show that Clear touches neither. Had it zeroed the held one, the release
        // below would take it to -1 and log a warning.
        AssetManager.assets.Clear();
        Assert.Equal((0, 1), (given.refCount, held.refCount));
        // the holder is destroyed after the manager, as at quit
        AssetManager.DestroyAsset(held);

        Assert.Equal(0, held.refCount);
        Assert.DoesNotContain(_f.Log, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void Releasing_too_often_warns_and_the_extra_list_entry_is_dropped_harmlessly()
    {
        _f.Pack("ui/a.ui", "a.txt");
        var asset = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;
        // Load and Retain make two holds, and three releases take the count to 1, 0 and -1. The
        // second and third release each put the asset on the removal list, which gives two
        // entries, and only the third warns.
        asset.Retain();
        AssetManager.DestroyAsset(asset);
        AssetManager.DestroyAsset(asset);
        AssetManager.DestroyAsset(asset);
        Assert.Equal(-1, asset.refCount);
        // The warning names the releasing class and method. The class name stands in the literal,
        // so renaming this class means changing the text here, while the method name follows
        // through nameof.
        Assert.Single(_f.Log, l => l.Type == LogType.Warning && l.Message.StartsWith(
            "[Resource] Asset refCount less than or equals zero:ui/a.ui, released by AssetManagerTests." + nameof(Releasing_too_often_warns_and_the_extra_list_entry_is_dropped_harmlessly), StringComparison.Ordinal));
        Assert.Equal(2, AssetManager.assets.m_Removes.Count);

        // "ui/b.ui" was not packed, yet LoadAssetSync still returns a unit. Non-null therefore
        // does not mean loaded; callers have to look at its asset or error.
        var replacement = AssetManager.LoadAssetSync("ui/b.ui", ResourceFixture.Sync);
        // One pass has to clear both entries for the same unit: one unloads it, and the other must
        // do no harm to what is already gone.
        _f.Frame();
        Assert.Empty(AssetManager.assets.m_Removes);
        Assert.False(AssetManager.assets.TryGetValue("ui/a.ui", out _));
        Assert.NotNull(replacement);
    }

    [Theory]
    [InlineData("ui/logo.txt", 1, 4)]
    [InlineData("audio/bgm_login.ogg", 10, 24)]
    public void FinishAsync_waits_a_few_frames_then_finishes_successful_when_an_object_is_loaded(string index, int least, int most)
    {
        // The routine is stepped by hand, so the number of successful MoveNext calls is the number
        // of frames waited. The wait is checked as a range, over 20 runs, and the asset must not
        // count as finished during any of them.
        for (int run = 0; run < 20; run++)
        {
            Asset? heard = null;
            var asset = new AssetFromResource { index = index, asset = new object(), onFinish = a => heard = a };
            var routine = asset.FinishAsync();
            int frames = 0;
            for (; routine.MoveNext(); frames++) Assert.False(asset.isFinish);
            Assert.InRange(frames, least, most);
            Assert.Same(asset, heard);
        }
        // Without an object the routine still runs to its end and marks the unit finished, but
        // with an error. Finished alone is no sign of success.
        var empty = new AssetFromResource { index = index };
        var drain = empty.FinishAsync();
        while (drain.MoveNext()) { }
        Assert.True(empty.isFinish);
        Assert.NotNull(empty.error);
    }

    [Fact]
    public void Missing_bundle_calls_back_with_nothing_and_keeps_the_reason()
    {
        // Starts out non-null so that the later null check proves the callback passed null, and
        // not merely that nothing was assigned.
        Asset? got = new AssetFromResource();
        bool called = false;
        var asset = AssetManager.LoadAsset("ui/missing.ui", a => { called = true; got = a; }, ResourceFixture.Async)!;
        _f.FramesUntil(() => called);

        Assert.Null(got);
        Assert.True(asset.isFinish);
        // Asset and bundle each keep an error of their own: the asset says that its bundle failed,
        // the bundle says what failed to load.
        Assert.Equal("[Resource]: LoadBundle failed.ui/missing.ui", asset.error);
        Assert.Equal("[Resource]: Load AssetBundle Failed: ui/missing.ui\n", AssetManager.bundles.m_Assets["ui/missing.ui"].error);
        Assert.Contains(_f.ClientLog, l => l == "Load AssetBundle Failed index = ui/missing.ui");
        // A failed load must leave the running lists as well, or it would go on using up a slot of
        // the count budget.
        Assert.Empty(AssetManager.bundles.m_Runnings);
        Assert.Empty(AssetManager.assets.m_Runnings);
    }

    [Fact]
    public void Failed_dependency_is_carried_in_the_parents_error_while_the_parent_still_loads()
    {
        _f.Pack("ui/a.ui", "a.txt");
        // The missing bundle is named only in the dependency map and is not packed. Its failure
        // goes into the parent's error text, so a non-empty error on a bundle does not mean that
        // the bundle itself is unusable.
        _f.WriteDependencies(new() { ["ui/a.ui"] = new() { "shared/missing.bundle" } });
        var asset = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;
        var bundle = AssetManager.bundles.m_Assets["ui/a.ui"];

        Assert.NotNull(bundle.assetBundle);
        Assert.Contains("shared/missing.bundle", bundle.error);
        Assert.NotNull(asset.asset);
    }

    [Fact]
    public void Finished_asset_without_object_loads_again_and_earlier_callbacks_are_not_repeated()
    {
        // A bundle holding only a scene finishes without an object, and a finished unit without an
        // object is loaded again on the next request. That is why isFinish is false right after
        // the second call.
        _f.Pack("scene/scene_a.bundle", "a.scene");
        int firstCalls = 0;
        AssetManager.LoadAsset("scene/scene_a.bundle", _ => firstCalls++, ResourceFixture.Sync);
        _f.Frame();
        Assert.Equal(1, firstCalls);

        Asset? got = null;
        var asset = AssetManager.LoadAsset("scene/scene_a.bundle", a => got = a, ResourceFixture.Sync)!;
        Assert.False(asset.isFinish);
        _f.Frame();
        Assert.Same(asset, got);
        Assert.Equal(1, firstCalls);
        // Two requests give two holds on the asset, but the repeated load must not take a second
        // hold on the bundle, which would then outlive its asset.
        Assert.Equal(2, asset.refCount);
        Assert.Equal(1, AssetManager.bundles.m_Assets["scene/scene_a.bundle"].refCount);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_later_callbacks_still_run()
    {
        _f.Pack("ui/a.ui", "a.txt");
        bool second = false;
        // The throwing callback is registered first, so the second one can run only if each
        // callback's exception is caught on its own.
        AssetManager.LoadAsset("ui/a.ui", _ => throw new InvalidOperationException("boom"), ResourceFixture.Sync);
        AssetManager.LoadAsset("ui/a.ui", _ => second = true, ResourceFixture.Sync);
        _f.Frame();
        Assert.True(second);
        Assert.Contains(_f.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_failed_request_is_logged_once_naming_its_index_and_cause_however_many_callers_wait()
    {
        Directory.CreateDirectory(Path.Combine(_f.Packaged, "ui"));
        // Three bytes are too few for the 16-byte header, so the file is found but cannot be read
        // as a bundle. This gives a cause other than a missing file.
        File.WriteAllBytes(Path.Combine(_f.Packaged, "ui/cut.ui"), new byte[] { (byte)'E', (byte)'A', (byte)'B' });
        int called = 0;
        // Counts only callbacks that receive null, so reaching 2 means both callers were told of
        // the failure, while the log carries a single line for it.
        AssetManager.LoadAsset("ui/cut.ui", a => called += a == null ? 1 : 0, ResourceFixture.Async);
        AssetManager.LoadAsset("ui/cut.ui", a => called += a == null ? 1 : 0, ResourceFixture.Async);
        _f.FramesUntil(() => called == 2);

        var logged = Assert.Single(_f.Log, l => l.Message.StartsWith("[Resource] Load asset failed: ui/cut.ui: ", StringComparison.Ordinal));
        Assert.Equal(LogType.Warning, logged.Type);
        Assert.Contains("cut.ui: Asset bundle header is cut short (bytes 0 to 16 wanted, 3 there)", logged.Message);
    }


    // a second failure close behind the first (a sound played twice in a few seconds) is counted, and its count is told
    // once its window has passed, in the frames that follow, not at whatever failure comes minutes later
    [Fact]
    public void A_repeat_close_behind_a_failure_is_told_in_one_short_counted_line_once_its_window_has_passed()
    {
        int answered = 0;
        AssetManager.LoadAsset("ui/missing.ui", _ => answered++, ResourceFixture.Async);
        _f.FramesUntil(() => answered == 1);
        // Puts the second failure just inside the window of the first, so it is counted and not
        // logged.
        _f.Now += RepeatedLoadFailures.Window - 1;
        AssetManager.LoadAsset("ui/missing.ui", _ => answered++, ResourceFixture.Async);
        _f.FramesUntil(() => answered == 2);
        // A function and not a stored list, because the log grows between the checks and has to be
        // read anew each time.
        List<string> Told() => _f.Log.Where(l => l.Message.StartsWith("[Resource] Load asset failed: ui/missing.ui", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Single(Told());

        // Measured from the second failure, this frame stops about half a second short of the
        // window and the next passes it by about as much. The counted line appears only then,
        // without any new failure to trigger it.
        _f.Frame(RepeatedLoadFailures.Window - 0.5f);
        Assert.Single(Told());
        _f.Frame(1f);

        Assert.Equal("[Resource] Load asset failed: ui/missing.ui: failed again as told before (2 times so far)", Told()[^1]);
        Assert.Equal(2, Told().Count);
        Assert.DoesNotContain(_f.Log, l => l.Message.Contains("repeated", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_asset_asked_for_again_is_warned_of_once_then_counted_instead_of_piling_up_the_earlier_loads(bool async)
    {
        var config = async ? ResourceFixture.Async : ResourceFixture.Sync;
        int answered = 0;
        AssetManager.LoadAsset("ui/missing.ui", _ => answered++, config);
        _f.FramesUntil(() => answered == 1);
        var asset = AssetManager.assets.m_Assets["ui/missing.ui"];
        // Kept to compare after three more failed loads. The error must stay the same text, so
        // each new attempt replaces the earlier error and does not append to it.
        var first = asset.error;

        for (int request = 2; request <= 4; request++)
        {
            AssetManager.LoadAsset("ui/missing.ui", _ => answered++, config);
            var expected = request;
            _f.FramesUntil(() => answered == expected);
        }

        Assert.False(string.IsNullOrEmpty(first));
        Assert.Equal(first, asset.error);
        // the first request is told with its cause; the repeats close behind it are only counted
        var warning = Assert.Single(_f.Log, l => l.Message.StartsWith("[Resource] Load asset failed: ui/missing.ui: ", StringComparison.Ordinal));
        Assert.Equal(LogType.Warning, warning.Type);

        // once the window has passed, the next repeat logs the count so far in a short line, itself included
        _f.Now += RepeatedLoadFailures.Window;
        AssetManager.LoadAsset("ui/missing.ui", _ => answered++, config);
        _f.FramesUntil(() => answered == 5);
        var told = _f.Log.Where(l => l.Message.StartsWith("[Resource] Load asset failed: ui/missing.ui: ", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Equal([warning.Message, "[Resource] Load asset failed: ui/missing.ui: failed again as told before (5 times so far)"], told);

        // a failure quiet for longer than the window, met again minutes later, is counted in a short line, not
        // told in full again
        _f.Now += 30 * RepeatedLoadFailures.Window;
        AssetManager.LoadAsset("ui/missing.ui", _ => answered++, config);
        _f.FramesUntil(() => answered == 6);
        Assert.Equal("[Resource] Load asset failed: ui/missing.ui: failed again as told before (6 times so far)",
            _f.Log.Last(l => l.Message.StartsWith("[Resource] Load asset failed: ui/missing.ui: ", StringComparison.Ordinal)).Message);
        // The full text with the cause was logged just once over all six failures, even after the
        // long quiet time.
        Assert.Equal(1, _f.Log.Count(l => l.Message == warning.Message));
    }
    [Fact]
    public void Task_that_throws_finishes_with_its_error_and_frees_its_slot()
    {
        _f.Pack("ui/a.ui", "a.txt");
        File.WriteAllBytes(Path.Combine(_f.Packaged, "ui/bytes.ui"), new byte[] { 1, 2, 3 });
        // Loads the bundle from bytes in the main thread's own frame, so the exception for the cut
        // header is raised inside the running task and has to be turned into the unit's error.
        var bytesKind = new LoadConfig(LoadConfig.LoadType.BundleFromByteSync, LoadConfig.DecomType.MainSync, LoadConfig.UnloadType.NotUnload, LoadConfig.CacheType.Defalut);
        bool called = false;
        var asset = AssetManager.LoadAsset("ui/bytes.ui", a => called = a == null, bytesKind)!;
        _f.Frame();
        Assert.True(called);
        Assert.True(asset.isFinish);
        // If the exception left the task in the running list, its slot would stay taken and later
        // bundle loads would have less room.
        Assert.Empty(AssetManager.bundles.m_Runnings);
        Assert.Contains("Asset bundle header is cut short", AssetManager.bundles.m_Assets["ui/bytes.ui"].error);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(18)]
    [InlineData(34)]
    public void Refused_load_types_raise_and_add_nothing(int loadType)
    {
        // The config is built from a raw number, which lets a test pass a load type that is
        // refused. The zero count afterwards shows that the refusal comes before a unit is added.
        var ex = Assert.Throws<ArgumentException>(() => AssetManager.LoadAsset("ui/a.ui", null, new LoadConfig(loadType)));
        Assert.StartsWith("[Resource] Load Config load type error: ", ex.Message);
        Assert.Equal(0, AssetManager.assets.count);
    }

    [Fact]
    public void Empty_index_logs_and_returns_nothing()
    {
        bool heardNothing = false;
        // The callback is answered with null inside the call, without a frame, so a caller that
        // waits for it is not left hanging. An empty and a null index each log the same error,
        // hence two entries.
        Assert.Null(AssetManager.LoadAsset("", a => heardNothing = a == null, ResourceFixture.Async));
        Assert.True(heardNothing);
        Assert.Null(AssetManager.LoadAssetSync(null!, ResourceFixture.Async));
        Assert.Equal(2, _f.Errors.Count(e => e == "[Asset] Asset index can't be null."));
    }

    [Fact]
    public void Batch_load_reports_once_with_failures_as_nothing_and_counts_repeated_indices_once()
    {
        _f.Pack("ui/a.ui", "a.txt");
        _f.Pack("ui/b.ui", "b.txt");
        Dictionary<string, Asset?>? map = null;
        int calls = 0;
        // Four entries with one repeated give three keys. The failed index stays in the map with a
        // null value, so callers must check values and not only keys.
        AssetManager.LoadAssets(new List<string> { "ui/a.ui", "ui/missing.ui", "ui/b.ui", "ui/a.ui" }, m => { calls++; map = m; }, ResourceFixture.Sync);
        _f.FramesUntil(() => map != null);
        // One more frame gives a wrong second report the chance to show up before the calls are
        // counted.
        _f.Frame();

        Assert.Equal(1, calls);
        Assert.Equal(3, map!.Count);
        Assert.Null(map["ui/missing.ui"]);
        Assert.NotNull(map["ui/a.ui"]);

        Dictionary<string, Asset?>? empty = null;
        // With nothing to load, the report comes inside the call as an empty map, not as null.
        AssetManager.LoadAssets(new List<string>(), m => empty = m, ResourceFixture.Sync);
        Assert.NotNull(empty);
        Assert.Empty(empty!);
    }

    [Fact]
    public void Scene_bundle_asset_finishes_with_success_and_no_object()
    {
        _f.Pack("scene/main.bundle", "main.scene");
        Asset? got = null;
        AssetManager.LoadAsset("scene/main.bundle", a => got = a, ResourceFixture.Sync);
        _f.Frame();
        // A scene bundle reports a unit whose asset is null, while a failed load reports null in
        // place of the unit. A callback must tell the two apart before it uses the object.
        Assert.NotNull(got);
        Assert.Null(got!.asset);
        Assert.True(string.IsNullOrEmpty(got.error));
    }

    [Fact]
    public void Bundle_without_assets_fails_its_asset_with_the_take_out_text()
    {
        Directory.CreateDirectory(Path.Combine(_f.Packaged, "ui"));
        // The builder writes a readable bundle with nothing in it, so the bundle loads and the
        // failure comes from taking out the asset. The sync and async paths word that failure
        // differently.
        File.WriteAllBytes(Path.Combine(_f.Packaged, "ui/empty.ui"), new Engine.Assets.AssetBundleBuilder().ToArray());
        var sync = AssetManager.LoadAssetSync("ui/empty.ui", ResourceFixture.Sync)!;
        Assert.Equal("[Resource]: Decompress Assets Failed: ui/empty.ui\n", sync.error);

        // The same content under a second index gives the async path a unit of its own, apart from
        // the one that has already failed.
        File.Copy(Path.Combine(_f.Packaged, "ui/empty.ui"), Path.Combine(_f.Packaged, "ui/empty2.ui"));
        var async = AssetManager.LoadAsset("ui/empty2.ui", null, ResourceFixture.Async)!;
        _f.FramesUntil(() => async.isFinish);
        Assert.Equal("[Resource]: Load Assets Failed: ui/empty2.ui\n", async.error);
    }

    [Fact]
    public void Engine_unload_runs_once_units_were_unloaded_for_the_duration_or_in_numbers()
    {
        ResourceEnvironment.settings.unloadUnusedAssetDuration = 30f;
        void Unload(string name)
        {
            _f.Pack($"ui/{name}.ui", "x.txt");
            // Loaded and released with no cache time, so the unit is unloaded in the next frame
            // that the test runs.
            AssetManager.DestroyAsset(AssetManager.LoadAssetSync($"ui/{name}.ui", ResourceFixture.Sync)!);
        }

        // with nothing unloaded, the duration alone asks for no collection
        _f.Now = 10f;
        _f.Frame();
        // The clock now stands past the 30 s duration, but no unit was unloaded, so the count
        // stays at 0.
        _f.Frame(21f);
        Assert.Equal(0, _f.Manager.engineUnloadCount);

        // a unit unloaded once the duration has passed is reclaimed at once, and the timer starts again
        Unload("a");
        _f.Frame();
        Assert.Equal(1, _f.Manager.engineUnloadCount);
        Unload("b");
        // Only 10 s have passed since the last engine unload, so "b" goes without one. The next 21
        // s bring the total to 31 and trigger it, with no further unit unloaded.
        _f.Frame(10f);
        Assert.Equal(1, _f.Manager.engineUnloadCount);
        _f.Frame(21f);
        Assert.Equal(2, _f.Manager.engineUnloadCount);

        // many units unloaded at once do not wait for the duration
        ResourceEnvironment.settings.unloadUnusedAssetCount = 2;
        // Three units exceed the count of 2. The timer restarted only just before, so the third
        // engine unload can come only from the number of units.
        for (int i = 0; i < 3; i++) Unload($"u{i}");
        _f.Frame();
        Assert.Equal(3, _f.Manager.engineUnloadCount);
    }

    [Fact]
    public void Destroying_the_manager_empties_the_groups_and_leaves_the_holds_to_their_holders()
    {
        _f.Pack("ui/a.ui", "a.txt");
        var asset = AssetManager.LoadAssetSync("ui/a.ui", ResourceFixture.Sync)!;
        // Load and Retain give the count of 2 that must survive the manager. The cache time is set
        // so that reading -1 afterwards, the value for an index with none, proves it was cleared.
        asset.Retain();
        AssetSetting.SetAssetCacheTime("ui/a.ui", 5);
        Engine.Object.DestroyImmediate(_f.Manager.GameObject);
        Assert.Equal(2, asset.refCount);
        Assert.Equal(0, AssetManager.assets.count);
        Assert.Equal(0, AssetManager.bundles.count);
        Assert.Equal(-1, AssetSetting.GetAssetCacheTime("ui/a.ui"));
    }

    [Fact]
    public void Bundle_from_bytes_and_from_web_location_load_their_assets()
    {
        _f.Pack("ui/m.ui", "m.txt");
        _f.Pack("ui/w.ui", "w.txt");
        // The two configs differ only in the way the bundle is fetched; both must lead to the same
        // kind of asset.
        var bytes = new LoadConfig(LoadConfig.LoadType.BundleFromByteAsync, LoadConfig.DecomType.MainAsync, LoadConfig.UnloadType.NotUnload, LoadConfig.CacheType.Defalut);
        var web = new LoadConfig(LoadConfig.LoadType.BundleFromWwwAsync, LoadConfig.DecomType.MainAsync, LoadConfig.UnloadType.NotUnload, LoadConfig.CacheType.Defalut);
        var fromBytes = AssetManager.LoadAsset("ui/m.ui", null, bytes)!;
        var fromWeb = AssetManager.LoadAsset("ui/w.ui", null, web)!;
        _f.FramesUntil(() => fromBytes.isFinish && fromWeb.isFinish);
        Assert.Equal("m", ((TextAsset)fromBytes.asset!).Name);
        Assert.Equal("w", ((TextAsset)fromWeb.asset!).Name);

        // Loading from a web location has no synchronous form, so Run throws whatever the bundle's
        // state is. Here not even an index is set.
        var ex = Assert.Throws<ArgumentException>(() => new BundleFromWww().Run());
        Assert.Equal("[Resource] Can't load bundle for www by sync.", ex.Message);
    }

    [Fact]
    public void Bundle_and_asset_texts_name_their_index_or_null()
    {
        var bundle = new BundleFromFile();
        Assert.Equal("[Index:null, AssetBundle:null]", bundle.ToString());
        var asset = new AssetFromBundle { index = "ui/a.ui" };
        Assert.Equal("[Index:ui/a.ui, Asset:null], Bundle -> null", asset.ToString());
        asset.time = 5;
        // Reset leaves the time field as it was, so code that reuses a unit cannot count on it
        // being back at zero.
        asset.Reset();
        Assert.Equal(5, asset.time);
    }
}
