/*
 * Follows bundles that are in the patch set from the load request through the download to the
 * opened bundle. FakePatch says which bundles must be fetched and from which address, a local
 * server answers, and the tests run frames until the load has finished. A load makes up to three
 * attempts, each with its own URL index; a good body goes into the persistent folder and is
 * reported to DownloadBundleDone before the bundle opens. Handlers are attached right after
 * LoadAsset, before the first frame is run, so that no report is missed.
 */
using GameCommon.Res;

namespace Game.Tests.resource;

[Collection("resource")]
public sealed class BundleDownloadTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Works on the dictionary it is given, without copying it. DownloadBundleDone removes the
    /// entry, after which the bundle no longer counts as one to be patched.
    /// </summary>
    private sealed class FakePatch(string baseUrl, Dictionary<string, int> patchSet) : IPatchService
    {
        public readonly List<string> Done = new();

        public bool IsInPatchList(string index) => patchSet.ContainsKey(index);

        public int GetPatchSize(string index) => patchSet.TryGetValue(index, out var s) ? s : 0;

        public int GetPatchState() => patchSet.Count > 0 ? 1 : 0;

        public bool CancelDownloadTask(string index) => true;

        public int GetDownloadSize(string index) => 0;

        /// <summary>
        /// The attempt's number is part of the path, so a server can answer each attempt
        /// differently and the recorded paths show which were made.
        /// </summary>
        public string GetResUrl(int urlIndex, string index) => $"{baseUrl}/{urlIndex}/{index}";

        // The patch manager checks the file and takes it out of the patch set.
        public void DownloadBundleDone(string index)
        {
            Done.Add(index);
            patchSet.Remove(index);
        }
    }

    /// <summary>
    /// Packs a real bundle for its bytes and then deletes the packaged file, so that the download
    /// is the only source left for it.
    /// </summary>
    private byte[] PatchedBundle(string index, string name)
    {
        var bytes = _f.Pack(index, name);
        File.Delete(Path.Combine(_f.Packaged, index));
        return bytes;
    }

    [Fact]
    public void Patched_bundle_is_downloaded_before_it_loads_after_two_failed_attempts()
    {
        var body = PatchedBundle("ui/p.ui", "p.txt");
        // Attempts 0 and 1 get a 404 and attempt 2 gets the bundle.
        using var server = new LoopbackServer(path => path.StartsWith("/2/") ? new(200, body) : new(404, Array.Empty<byte>()));
        var patch = new FakePatch(server.BaseUrl, new() { ["ui/p.ui"] = body.Length });
        ResourceEnvironment.patch = patch;

        var asset = AssetManager.LoadAsset("ui/p.ui", null, ResourceFixture.Async)!;
        var bundle = AssetManager.bundles.m_Assets["ui/p.ui"];
        bool? over = null;
        int progress = -1;
        bundle.onDownloadOver += r => over = r;
        bundle.onDownloadProgress += p => progress = p;
        _f.FramesUntil(() => asset.isFinish);

        Assert.Equal(new[] { "/0/ui/p.ui", "/1/ui/p.ui", "/2/ui/p.ui" }, server.Paths);
        Assert.Equal(2, _f.ClientLog.Count(l => l.StartsWith("Load AssetBundle Failed InPatchList index = ui/p.ui")));
        Assert.True(over);
        Assert.Equal(body.Length, progress);
        Assert.Equal(new[] { "ui/p.ui" }, patch.Done);
        Assert.NotNull(asset.asset);
        // The errors of the two failed attempts stay on the bundle although the third succeeded,
        // so a non-empty error does not by itself mean a failed load.
        Assert.Equal("[Resource]: Load AssetBundle Failed: ui/p.ui\n[Resource]: Load AssetBundle Failed: ui/p.ui\n", bundle.error);
        Assert.True(File.Exists(Path.Combine(_f.Persistent, "ui/p.ui")));
    }

    [Fact]
    public void Three_failed_downloads_report_failure_and_leave_no_file()
    {
        PatchedBundle("ui/p.ui", "p.txt");
        using var server = new LoopbackServer(_ => new(500, Array.Empty<byte>()));
        ResourceEnvironment.patch = new FakePatch(server.BaseUrl, new() { ["ui/p.ui"] = 100 });
        bool? over = null;
        // Starts as a real object so that null can only come from the callback; over starts as
        // null for the same reason, as false is a possible result.
        Asset? got = new AssetFromResource();
        AssetManager.LoadAsset("ui/p.ui", a => got = a, ResourceFixture.Async);
        AssetManager.bundles.m_Assets["ui/p.ui"].onDownloadOver += r => over = r;
        _f.FramesUntil(() => over != null && got == null);

        Assert.False(over);
        Assert.Null(AssetManager.bundles.m_Assets["ui/p.ui"].assetBundle);
        Assert.False(File.Exists(Path.Combine(_f.Persistent, "ui/p.ui")));
        Assert.Equal(3, server.Paths.Count);
    }

    [Fact]
    public void Download_that_is_not_a_bundle_is_refused_and_not_moved_into_place()
    {
        PatchedBundle("ui/p.ui", "p.txt");
        // The status is 200 and the 17 bytes match the announced patch size, which leaves the
        // content as the ground for refusal.
        using var server = new LoopbackServer(_ => new(200, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 }));
        var patch = new FakePatch(server.BaseUrl, new() { ["ui/p.ui"] = 17 });
        ResourceEnvironment.patch = patch;
        var asset = AssetManager.LoadAsset("ui/p.ui", null, ResourceFixture.Async)!;
        _f.FramesUntil(() => asset.isFinish);

        Assert.Empty(patch.Done);
        Assert.False(File.Exists(Path.Combine(_f.Persistent, "ui/p.ui")));
        // Searches the whole persistent folder, so a partial file left under another name in ui
        // would be found too.
        Assert.DoesNotContain(Directory.GetFiles(_f.Persistent, "*", SearchOption.AllDirectories), p => p.Contains("/ui/"));
    }

    [Fact]
    public void Stalled_download_is_aborted_after_eleven_checks_and_retried()
    {
        var body = PatchedBundle("ui/p.ui", "p.txt");
        using var server = new LoopbackServer(path => path.StartsWith("/0/") ? new(200, body, Stall: true) : new(200, body));
        ResourceEnvironment.patch = new FakePatch(server.BaseUrl, new() { ["ui/p.ui"] = body.Length });
        var asset = AssetManager.LoadAsset("ui/p.ui", null, ResourceFixture.Async)!;
        var bundle = (BundleFromFile)AssetManager.bundles.m_Assets["ui/p.ui"];
        var progress = new List<int>();
        bundle.onDownloadProgress += progress.Add;

        // The stall must begin after some bytes have arrived, so that the checks see a download
        // that started and then stopped growing.
        _f.FramesUntil(() => bundle.webRequest?.downloadedBytes >= 10);
        // Each frame advances time by 1.1. The loop ends as soon as the second request shows up,
        // and after 12 frames at the latest, so a missing abort fails the assertions and does not
        // loop forever.
        for (int i = 0; i < 12 && server.Paths.Count < 2; i++) _f.Frame(1.1f);
        _f.FramesUntil(() => asset.isFinish);

        Assert.Equal(new[] { "/0/ui/p.ui", "/1/ui/p.ui" }, server.Paths);
        // 10 is where the first attempt stuck, 0 marks the restart and the last value is the full
        // size.
        Assert.Equal(new[] { 10, 0, body.Length }, progress);
        Assert.NotNull(asset.asset);
    }

    [Fact]
    public void Parent_hears_of_the_download_only_after_both_patched_dependencies_arrived()
    {
        var b = PatchedBundle("shared/b.bundle", "b.txt");
        var c = PatchedBundle("shared/c.bundle", "c.txt");
        _f.Pack("ui/a.ui", "a.txt");
        // Only the two dependencies are in the patch set; ui/a.ui itself is packaged and needs no
        // download.
        _f.WriteDependencies(new() { ["ui/a.ui"] = new() { "shared/b.bundle", "shared/c.bundle" } });
        var release = new ManualResetEventSlim();
        using var server = new LoopbackServer(path =>
        {
            // Holds back c.bundle until the test has seen b.bundle finish. The time limit keeps
            // the server from being blocked for good if the test fails before release.Set.
            if (path.EndsWith("c.bundle")) release.Wait(TimeSpan.FromSeconds(10));
            return new(200, path.EndsWith("b.bundle") ? b : c);
        });
        ResourceEnvironment.patch = new FakePatch(server.BaseUrl, new() { ["shared/b.bundle"] = b.Length, ["shared/c.bundle"] = c.Length });
        var reports = new List<bool>();
        var asset = AssetManager.LoadAsset("ui/a.ui", null, ResourceFixture.Async)!;
        var top = AssetManager.bundles.m_Assets["ui/a.ui"];
        top.onDownloadOver += reports.Add;

        _f.FramesUntil(() => AssetManager.bundles.m_Assets["shared/b.bundle"].isFinish);
        Assert.Empty(reports);
        release.Set();
        _f.FramesUntil(() => asset.isFinish);
        Assert.Equal(new[] { true }, reports);
        // The parent's total is the sum of its dependencies' sizes, as it has none of its own to
        // add.
        Assert.Equal(b.Length + c.Length, top.TotalDownloadSize);
    }

    /// <summary>
    /// The index is in the patch set and the server would answer 200, so the empty request list
    /// shows that the path was refused before anything was sent.
    /// </summary>
    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("ui/../../x.bundle")]
    [InlineData("/abs/x.bundle")]
    public void Download_target_outside_the_writable_storage_is_refused(string index)
    {
        using var server = new LoopbackServer(_ => new(200, Array.Empty<byte>()));
        ResourceEnvironment.patch = new FakePatch(server.BaseUrl, new() { [index] = 1 });
        var asset = AssetManager.LoadAsset(index, null, ResourceFixture.Async)!;
        _f.FramesUntil(() => asset.isFinish);
        Assert.Empty(server.Paths);
        Assert.StartsWith("Bundle path error, index:", AssetManager.bundles.m_Assets[index].error);
    }

    // a server that never says how long the bundle is and never stops sending it: the download ends at the stated
    // cap, told, and leaves no part of it behind
    [Fact]
    public void An_endless_download_that_announces_no_length_ends_at_the_stated_cap_told_and_leaves_no_part()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint below.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        // Written by the server task and read by the test, hence the Interlocked calls on both
        // sides.
        long sent = 0;
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096], stop.Token); // the request: what it asks does not matter
            // There is no Content-Length, and with Connection: close the body ends only when the
            // connection does, so the client cannot know the length in advance.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), stop.Token);
            // 1 << 20 is 1 MiB per write. The loop has no end of its own: it stops when a write
            // fails after the client hangs up, or when stop is cancelled.
            var block = new byte[1 << 20];
            while (true)
            {
                await stream.WriteAsync(block, stop.Token);
                Interlocked.Add(ref sent, block.Length);
            }
        });
        var target = Path.Combine(_f.Persistent, "ui", "endless.ui");
        try
        {
            var download = new WebBundleDownload($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/endless.ui", target);
            _f.FramesUntil(() => download.IsDone);

            // Taken from the handler itself, so the test follows if the cap is changed.
            const long Cap = Engine.Web.DownloadHandlerFile.StandardMaxUnannouncedBytes;
            Assert.Equal($"The body runs past the {Cap} bytes allowed for one that does not announce its length.", download.error);
            // what the socket's buffers held beyond the cap when the client hung up
            Assert.InRange(Interlocked.Read(ref sent), Cap, Cap + (64L << 20));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!));
        }
        finally
        {
            // Ends a server task that is still waiting or sending, also when the download failed
            // before it connected.
            stop.Cancel();
            listener.Stop();
        }
    }
}
