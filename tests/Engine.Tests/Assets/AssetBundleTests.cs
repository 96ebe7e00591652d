using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>One of these tests mounts bundles for <see cref="Resources"/>, which is process-wide.</summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class AssetBundleTests : IDisposable
{
    // a loop of the test's own: the loads report through its completions
    public AssetBundleTests() => _ = new EngineLoop();

    private readonly string _dir = Directory.CreateTempSubdirectory("bundle-tests").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static AssetBundleBuilder Sample() => new AssetBundleBuilder()
        .AddText("ui/dlgmain.ui", "{\"name\":\"dlgmain\"}")
        .Add("data/blob.bytes", AssetKind.Bytes, new byte[] { 1, 2, 3 })
        .AddText("text/readme.txt", "héllo");

    private static T WaitFor<T>(T operation) where T : AsyncOperation
    {
        HangGuard.Until(() => operation.IsDone, () =>
        {
            AssetWork.Pump();
            if (!operation.IsDone) Thread.Sleep(1);
        }, "the bundle operation");
        return operation;
    }

    [Fact]
    public void Bundle_written_to_file_opens_with_names_in_order_and_loads_each_asset_once()
    {
        var path = Path.Combine(_dir, "a", "sample.bundle");
        Sample().Write(path);

        var bundle = AssetBundle.LoadFromFile(path);
        try
        {
            Assert.Equal(new[] { "ui/dlgmain.ui", "data/blob.bytes", "text/readme.txt" }, bundle.GetAllAssetNames());
            var text = Assert.IsType<TextAsset>(bundle.LoadAsset("text/readme.txt"));
            Assert.Equal("héllo", text.Text);
            Assert.Equal("readme", text.Name);
            Assert.Same(text, bundle.LoadAsset("readme"));
            Assert.Same(text, bundle.LoadAsset("TEXT/README"));
            Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("data/blob.bytes")!.Bytes);
            Assert.Null(bundle.LoadAsset("missing"));
            Assert.Equal(3, bundle.LoadAllAssets().Length);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Bundle_from_memory_and_from_async_file_open_give_the_same_assets()
    {
        var bytes = Sample().ToArray();
        var path = Path.Combine(_dir, "s.bundle");
        File.WriteAllBytes(path, bytes);

        var fromMemory = AssetBundle.LoadFromMemory(bytes);
        var request = WaitFor(AssetBundle.LoadFromFileAsync(path));
        Assert.Null(request.Error);
        var fromFile = request.AssetBundle!;
        var all = WaitFor(fromFile.LoadAllAssetsAsync());

        Assert.Equal(fromMemory.GetAllAssetNames(), fromFile.GetAllAssetNames());
        Assert.Equal("dlgmain", ((TextAsset)all.Asset!).Name);
        Assert.Equal(3, all.AllAssets.Length);
        fromMemory.Unload(false);
        fromFile.Unload(false);
    }

    [Fact]
    public void Unload_keeps_loaded_objects_when_asked_and_refuses_further_loads()
    {
        var bundle = AssetBundle.LoadFromMemory(Sample().ToArray());
        var first = bundle.LoadAsset("ui/dlgmain.ui");
        bundle.Unload(false);
        Assert.True(bundle.IsUnloaded);
        Assert.NotNull(first);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("ui/dlgmain.ui"));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    // each error names the bundle and the place of the fault
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "bad marker", b => { b[0] = (byte)'X'; return b; }, "damaged.bundle: Not an asset bundle (bad marker at byte 0)" },
        { "cut in table", b => b[..20], "damaged.bundle: Asset bundle table runs past the end of the data (it ends at byte" },
        { "cut in data", b => b[..^2], "damaged.bundle: Asset bundle entry 'text/readme.txt' lies outside the data (bytes" },
        { "flipped payload byte", b => { b[^1] ^= 0xFF; return b; }, "of 'damaged.bundle' is damaged (its CRC does not match" },
        { "empty", _ => Array.Empty<byte>(), "damaged.bundle: Asset bundle header is cut short (bytes 0 to 16 wanted, 0 there)" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_bundles_are_refused_with_a_clear_error(string what, Func<byte[], byte[]> damage, string message)
    {
        var bytes = damage(Sample().ToArray());
        var ex = Record.Exception(() =>
        {
            var b = AssetBundle.LoadFromMemory(bytes, "damaged.bundle");
            try { b.LoadAllAssets(); } finally { b.Unload(true); }
        });
        Assert.True(ex is InvalidDataException, $"{what}: {ex}");
        Assert.Contains(message, ex.Message);
    }

    // the decoder's own reason reaches the error, and nothing else is logged of it: no warning with a stack
    [Fact]
    public void A_picture_too_tall_to_hold_is_named_by_its_size_and_logs_nothing_of_its_own()
    {
        var png = new Texture2D(1, 1).EncodeToPNG();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 1_000_000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(12, 17)));
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().Add("ground.png", AssetKind.Texture, png).ToArray(), "terrain.bundle");
        var log = new StringWriter();
        try
        {
            using (new LogScope(log))
            {
                var ex = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("ground.png"));
                Assert.EndsWith("Texture 'ground' cannot be read: PNG size 1 x 1000000 is missing or out of range.", ex.Message);
            }
            Assert.Equal("", log.ToString());
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void An_entry_whose_bytes_do_not_decode_is_named_with_its_bundle_and_the_decoders_reason()
    {
        var bytes = new AssetBundleBuilder().Add("pictures/sky.png", AssetKind.Texture, [1, 2, 3]).AddText("text/readme.txt", "fine").ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes, "pictures.bundle");
        try
        {
            var ex = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("pictures/sky.png"));

            Assert.Equal("Asset bundle entry 'pictures/sky.png' of 'pictures.bundle' cannot be read: Texture 'sky' cannot be read: Not a PNG image (bad signature).", ex.Message);
            Assert.IsType<InvalidDataException>(ex.InnerException);
            Assert.Equal("fine", ((TextAsset)bundle.LoadAsset("text/readme.txt")!).Text);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_damaged_bundle_file_is_named_by_its_path()
    {
        var path = Path.Combine(_dir, "half.bundle");
        File.WriteAllBytes(path, Sample().ToArray()[..10]);
        var ex = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromFile(path));
        Assert.StartsWith(path + ": Asset bundle header is cut short", ex.Message);
    }

    [Fact]
    public void Async_open_of_a_missing_file_reports_an_error_without_a_bundle()
    {
        var request = WaitFor(AssetBundle.LoadFromFileAsync(Path.Combine(_dir, "none.bundle")));
        Assert.Null(request.AssetBundle);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void Web_load_reads_file_locations()
    {
        var path = Path.Combine(_dir, "w.bundle");
        Sample().Write(path);
        var request = WaitFor(AssetBundle.LoadFromWebAsync(new Uri(path).AbsoluteUri));
        Assert.Equal("w.bundle", request.AssetBundle!.Name);
        request.AssetBundle!.Unload(true);
    }

    [Fact]
    public void Web_load_fetches_over_http_and_reports_an_error_status()
    {
        var bytes = Sample().ToArray();
        using var server = new Engine.Tests.Web.LoopbackHttpServer(x =>
            x.Request.Target.EndsWith("good.bundle") ? x.RespondAsync(200, bytes) : x.RespondAsync(404, "missing"));
        var good = WaitFor(AssetBundle.LoadFromWebAsync(server.Url("/b/good.bundle")));
        Assert.Equal("good.bundle", good.AssetBundle!.Name);
        Assert.Equal(3, good.AssetBundle.GetAllAssetNames().Length);
        good.AssetBundle.Unload(true);

        var missing = WaitFor(AssetBundle.LoadFromWebAsync(server.Url("/b/none.bundle")));
        Assert.Null(missing.AssetBundle);
        Assert.NotNull(missing.Error);
    }

    // a server that sends a little then nothing, and one that never stops: both fetches end by their rule, told
    [Fact]
    public void Web_load_of_a_stalled_or_endless_bundle_ends_by_the_stall_rule_or_the_memory_budget()
    {
        using var server = new Engine.Tests.Web.LoopbackHttpServer(async x =>
        {
            x.CloseConnection = true;
            await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
            var block = Engine.Tests.Web.WebTestKit.Pattern(64 * 1024);
            if (x.Request.Target.EndsWith("stalled.bundle"))
            {
                await x.WriteAsync(block.AsMemory(0, 100).ToArray());
                await Task.Delay(Timeout.Infinite, x.Stopping);
            }
            for (long sent = 0; sent < 2L << 30; sent += block.Length) await x.WriteAsync(block);
        });
        // the stall rule and the lease read the clock of the ledger the fetch is charged to, which the test moves
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var stalled = AssetBundleCreateRequest.Fetch(server.Url("/b/stalled.bundle"), new Engine.MemoryLedger(Engine.MemoryLedger.DefaultBudgetBytes, time: clock));
        HangGuard.Until(() => server.Requests.Any(r => r.Target.EndsWith("stalled.bundle", StringComparison.Ordinal)), () => Thread.Sleep(1), "the stalled fetch's request");
        var endless = WaitFor(AssetBundle.LoadFromWebAsync(server.Url("/b/endless.bundle")));
        Assert.Null(endless.AssetBundle);
        // only an announced length may pass the answers' room: an endless body ends at it
        Assert.Matches($@"^The answer's \d+ bytes is more than the {Engine.MemoryLedger.Shared.AnswerRoomBytes} bytes an answer may hold of the {Engine.MemoryLedger.DefaultBudgetBytes} bytes of the memory ledger\.$",
            endless.Error);

        clock.Advance(TimeSpan.FromSeconds(Engine.Web.WebRequest.StandardStallSeconds - 1));
        Assert.False(stalled.IsDone);
        clock.Advance(TimeSpan.FromSeconds(1));
        WaitFor(stalled);
        Assert.Null(stalled.AssetBundle);
        Assert.Equal("Request timeout: less than 16384 bytes moved in 30 s", stalled.Error);
    }

    // a bundle larger than the ledger's answer room still loads, charged only as its bytes arrive: one that has sent
    // a part holds that part, and the answers asked meanwhile, small and large, go on beside it
    [Fact]
    public void Web_load_of_a_bundle_larger_than_the_answers_room_holds_only_what_arrived_while_other_answers_go_on()
    {
        const int Mebibyte = 1024 * 1024;
        var ledger = new Engine.MemoryLedger(128L * Mebibyte);
        var path = Path.Combine(_dir, "big.bundle");
        var payload = new byte[200 * Mebibyte];
        payload[^1] = 7;
        new AssetBundleBuilder().Add("data/big.bytes", AssetKind.Bytes, payload).Write(path);
        payload = null;
        var answer = Engine.Tests.Web.WebTestKit.Pattern(64 * 1024);
        var large = Engine.Tests.Web.WebTestKit.Pattern(2 * Mebibyte);
        var release = new TaskCompletionSource();
        var paused = new TaskCompletionSource();
        using var server = new Engine.Tests.Web.LoopbackHttpServer(async x =>
        {
            if (x.Request.Target.EndsWith("/growing"))
            {
                x.CloseConnection = true;
                await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
                await x.WriteAsync(answer);
            }
            else if (x.Request.Target.EndsWith(".bundle"))
            {
                await using var file = File.OpenRead(path);
                await x.WriteHeadAsync(200, file.Length);
                var block = new byte[Mebibyte];
                for (int read, sent = 0; (read = await file.ReadAsync(block, x.Stopping)) > 0; sent += read)
                {
                    if (sent == 16 * Mebibyte)
                    {
                        paused.TrySetResult();
                        await release.Task.WaitAsync(x.Stopping); // the rest once the others are answered
                    }
                    await x.WriteAsync(block[..read]);
                }
            }
            else await x.RespondAsync(200, x.Request.Target.EndsWith("/large") ? large : answer);
        });
        Engine.Web.WebRequest Get(string name) => new Engine.Web.WebRequest(server.Url("/" + name), Engine.Web.WebRequest.MethodGet,
            new Engine.Web.DownloadHandlerBuffer(Engine.Web.DownloadHandlerBuffer.DefaultMaxBytes, ledger));

        var big = AssetBundleCreateRequest.Fetch(server.Url("/b/big.bundle"), ledger);
        HangGuard.Until(() => paused.Task.IsCompleted, () => Thread.Sleep(2), "the bundle's first part");
        Thread.Sleep(200);
        // what arrived, and the step of room above it, not the 200 MiB announced
        Assert.InRange(ledger.HeldBytes, 1, 20L * Mebibyte);
        var dispatcher = new Engine.MainThreadDispatcher();
        using var waiting = Get("waiting");
        using var growing = Get("growing");
        using var larger = Get("large");
        foreach (var request in new[] { waiting, growing, larger })
        {
            request.Dispatcher = dispatcher;
            request.Send();
        }
        Engine.Tests.Web.WebTestKit.Pump(dispatcher, () => waiting.IsDone && growing.IsDone && larger.IsDone);
        Assert.Equal(answer, waiting.Data);
        Assert.Equal(answer, growing.Data);
        Assert.Equal(large, larger.Data);
        foreach (var request in new[] { waiting, growing, larger }) request.Dispose();

        release.SetResult();
        WaitFor(big);
        Assert.Null(big.Error);
        try
        {
            var loaded = big.AssetBundle!.LoadAsset<TextAsset>("data/big.bytes")!.Bytes;
            Assert.Equal(200 * Mebibyte, loaded.Length);
            Assert.Equal(7, loaded[^1]);
        }
        finally
        {
            big.AssetBundle!.Unload(true);
        }
        Assert.Equal(0, ledger.HeldBytes);
    }

    [Fact]
    public void Builder_refuses_repeated_names_and_packs_a_folder_by_relative_path()
    {
        var builder = new AssetBundleBuilder().AddText("a.txt", "x");
        Assert.Throws<ArgumentException>(() => builder.AddText("A.TXT", "y"));

        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "ui"));
        File.WriteAllText(Path.Combine(src, "ui", "main.ui"), "{}");
        File.WriteAllBytes(Path.Combine(src, "icon.png"), new byte[] { 0x89, (byte)'P' });
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddFolder(src).ToArray());
        Assert.Equal(new[] { "icon.png", "ui/main.ui" }, bundle.GetAllAssetNames());
        Assert.Equal(AssetKind.Texture, bundle.GetKind("icon.png"));
        Assert.Equal(AssetKind.Template, bundle.GetKind("ui/main.ui"));
        bundle.Unload(true);
    }

    [Fact]
    public void Built_in_resources_are_found_by_path_without_extension()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddText("splashscreen.txt", "a\nb").ToArray());
        Resources.Mount(bundle);
        try
        {
            Assert.Equal("a\nb", Resources.Load<TextAsset>("splashscreen")!.Text);
            Assert.Null(Resources.Load("nothing"));
            var request = WaitFor(Resources.LoadAsync("splashscreen.txt"));
            Assert.IsType<TextAsset>(request.Asset);
        }
        finally
        {
            Resources.UnmountAll();
            bundle.Unload(true);
        }
        Assert.Equal(Encoding.UTF8.GetBytes("x"), new TextAsset("t", "x").Bytes);
    }
}

public sealed class BundleTemplateTests
{
    private const string Template = """{ "objects": [ { "name": "Panel", "children": [ { "name": "Label" } ] } ] }""";
    private const string Scene = """{ "objects": [ { "name": "Ground" }, { "template": "ui/panel" } ] }""";

    [Fact]
    public void Template_entries_load_as_object_templates_that_copy_into_the_scene()
    {
        var loop = new EngineLoop();
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().Add("ui/panel.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(Template)).ToArray());
        try
        {
            var template = Assert.IsType<GameObject>(bundle.LoadAsset("ui/panel.prefab"));
            Assert.Null(template.Scene);
            var copy = Object.Instantiate(template);
            Assert.Equal("Panel(Clone)", copy.Name);
            Assert.Equal("Label", copy.Transform.GetChild(0).GameObject.Name);
            Assert.NotNull(copy.Scene);
        }
        finally
        {
            bundle.Unload(true);
        }
        loop.Tick(0);
    }

    [Fact]
    public void Scenes_and_templates_of_loaded_bundles_are_found_by_name()
    {
        var loop = new EngineLoop();
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder()
            .Add("main.scene", AssetKind.Scene, Encoding.UTF8.GetBytes(Scene))
            .Add("ui/panel.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(Template)).ToArray());
        var old = Engine.Scenes.SceneManager.Source;
        try
        {
            var source = new BundleSceneSource();
            Engine.Scenes.SceneManager.Source = source;
            Assert.Null(source.ReadScene("ui/panel"));
            Assert.NotNull(source.ReadTemplate("ui/panel"));
            var scene = Engine.Scenes.SceneManager.LoadScene("main");
            loop.Tick(0);
            Assert.Equal(new[] { "Ground", "panel" }, scene.GetRootGameObjects().Select(g => g.Name));
        }
        finally
        {
            Engine.Scenes.SceneManager.Source = old;
            bundle.Unload(true);
        }
    }
}

public sealed class BundleUnloadTests
{
    [Fact]
    public void Unloading_with_objects_destroys_the_templates_loaded_from_the_bundle()
    {
        _ = new EngineLoop();
        var bytes = new AssetBundleBuilder().Add("t.prefab", AssetKind.Template, Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "T" } ] }""")).ToArray();
        var kept = AssetBundle.LoadFromMemory(bytes);
        var keptTemplate = (GameObject)kept.LoadAsset("t.prefab")!;
        kept.Unload(false);
        Assert.True(keptTemplate);

        var dropped = AssetBundle.LoadFromMemory(bytes);
        var droppedTemplate = (GameObject)dropped.LoadAsset("t.prefab")!;
        dropped.Unload(true);
        Assert.False(droppedTemplate);
    }
}

public sealed class BundleTextureTests
{
    [Fact]
    public void Png_entries_load_as_textures_and_a_destroyed_one_is_made_afresh()
    {
        _ = new EngineLoop();
        var picture = new Texture2D(3, 2);
        picture.SetPixel(1, 1, Color.Red);
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder()
            .Add("texture/icon.png", AssetKind.Texture, picture.EncodeToPNG())
            .Add("texture/bad.png", AssetKind.Texture, new byte[] { 1, 2, 3 }).ToArray());
        try
        {
            var texture = Assert.IsType<Texture2D>(bundle.LoadAsset("texture/icon.png"));
            Assert.Equal((3, 2, "icon"), (texture.Width, texture.Height, texture.Name));
            Assert.Equal(Color.Red, texture.GetPixel(1, 1));

            Resources.UnloadAsset(texture);
            var again = bundle.LoadAsset<Texture2D>("texture/icon.png")!;
            Assert.NotSame(texture, again);
            Assert.True(again);

            Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("texture/bad.png"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
