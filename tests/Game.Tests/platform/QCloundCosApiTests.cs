/*
 * Checks the static QCloundCosApi against a scripted client and, in one test, against a local S3
 * server. The scripted client returns JSON replies with chosen codes and keeps the calls as text,
 * which shows argument order and how codes turn into urls, callbacks and messages. Calls that give
 * a result directly are asserted at once; background ones are waited for with RunUntil, which
 * drains the main-thread queue. The client sits in a static slot, so a test sets it before use and
 * Dispose clears it.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform.Storage;

namespace Game.Tests.Platform;

/// <summary>A storage client that answers from a script of reply codes, one per call, and records the calls.</summary>
public sealed class ScriptedStorageClient(params int[] codes) : ICloudStorageClient
{
    /// <summary>
    /// Index of the next reply code, shared by all kinds of call. Once the script runs out the
    /// answer is 0, so a client made without codes succeeds throughout.
    /// </summary>
    private int _next;

    public List<string> Calls { get; } = [];

    public string Upload(string bucketName, string remotePath, string localPath, IReadOnlyDictionary<string, string> parameters)
    {
        Calls.Add($"upload {bucketName} {remotePath} {localPath} {string.Join(",", parameters.Select(p => p.Key + "=" + p.Value))}");
        return Reply(new JsonObject { ["source_url"] = "http://files/" + remotePath });
    }

    /// <summary>
    /// Uses up one reply code but adds no entry to Calls.
    /// </summary>
    public string Download(string bucketName, string remotePath, string localPath) => Reply(null);

    public string DeleteFolder(string bucketName, string remotePath) => Reply(null);

    public string DeleteFile(string bucketName, string remotePath)
    {
        Calls.Add($"delete {remotePath}");
        return Reply(null);
    }

    private string Reply(JsonObject? data)
    {
        int code = _next < codes.Length ? codes[_next] : 0;
        _next++;
        var reply = new JsonObject { ["code"] = code, ["message"] = code == 0 ? "SUCCESS" : "failed" };
        // Data goes out with code 0 alone, so a failed upload carries no source_url.
        if (code == 0 && data != null) reply["data"] = data;
        return reply.ToJsonString();
    }
}

[Collection(PlatformCollection.Name)]
public class QCloundCosApiTests : PlatformTestBase
{
    public override void Dispose()
    {
        QCloundCosApi.CosApi = null;
        base.Dispose();
    }

    /// <summary>
    /// Writes into this test's cache folder, which goes when the base class deletes the root.
    /// </summary>
    private string LocalFile(string name, string text = "voice bytes")
    {
        var path = Path.Combine(Application.TemporaryCachePath, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Without_a_client_everything_fails_quietly_and_the_deletion_never_calls_back()
    {
        using var log = new Util.LogCapture();
        Assert.Equal(string.Empty, QCloundCosApi.UpLoadFile("b", "/r", "l"));
        Assert.Equal(string.Empty, QCloundCosApi.UpLoadFileGetUrl("b", "/r", "l"));
        Assert.Equal(-1, QCloundCosApi.DelFolder("b", "/r"));
        bool called = false;
        QCloundCosApi.DelFiles("b", "[\"/r\"]", _ => called = true);
        // A few frames give a late callback the chance to show itself before its absence is
        // asserted.
        for (int i = 0; i < 3; i++) Loop.Tick(0.02f);
        Assert.False(called);
        // One error for each of the four calls above, including the deletion that never calls
        // back.
        Assert.Equal(4, log.Errors.Count(e => e == "QCloundCos No Init"));
        Assert.Empty(Messages);
    }

    [Fact]
    public void The_upload_takes_the_remote_path_first_and_the_fixed_parameters()
    {
        var client = new ScriptedStorageClient(0);
        QCloundCosApi.CosApi = client;
        Assert.Equal("http://files//v/1.voc", QCloundCosApi.UpLoadFileGetUrl("bucket", "/v/1.voc", "/local/1.dat"));
        Assert.Equal(["upload bucket /v/1.voc /local/1.dat biz_attr=,insertOnly=0"], client.Calls);
    }

    [Fact]
    public void A_failed_upload_on_the_main_thread_is_posted_and_gives_no_url()
    {
        // The first upload takes -197 and the second -5. The second passes false as its last
        // argument, which keeps its failure off the message bus, so -197 stands alone in Messages.
        QCloundCosApi.CosApi = new ScriptedStorageClient(-197, -5);
        Assert.Equal(string.Empty, QCloundCosApi.UpLoadFileGetUrl("b", "/r", "/l"));
        Assert.Equal(string.Empty, QCloundCosApi.UpLoadFileGetUrl("b", "/r", "/l", false));
        Assert.Equal(["qcloudupfilefailed:-197"], Messages);
    }

    /// <summary>
    /// In order: data without a source_url reads as empty; a url is returned with code 0; a failure
    /// code hides the url even when one is present; a reply without a code, or one that is not
    /// JSON, counts as -1.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"message\":\"ok\",\"data\":{}}", 0, "")]
    [InlineData("{\"code\":0,\"message\":\"ok\",\"data\":{\"source_url\":\"u\"}}", 0, "u")]
    [InlineData("{\"code\":-133,\"message\":\"no bucket\",\"data\":{\"source_url\":\"u\"}}", -133, "")]
    [InlineData("{\"message\":\"x\"}", -1, "")]
    [InlineData("garbage", -1, "")]
    public void A_reply_is_read_for_its_code_and_data(string reply, int code, string url)
    {
        var data = QCloundCosApi.GetResultData(reply);
        Assert.Equal(code, data.code);
        Assert.Equal(url, data["source_url"]);
    }

    [Fact]
    public void The_background_upload_takes_the_local_path_first_and_calls_back_on_the_main_thread()
    {
        var client = new ScriptedStorageClient(0);
        QCloundCosApi.CosApi = client;
        int mainThread = Environment.CurrentManagedThreadId;
        string? url = null;
        int thread = 0;
        // Here the local path precedes the remote one, the reverse of UpLoadFileGetUrl, yet the
        // client still receives the remote path first.
        QCloundCosApi.UpLoad("bucket", "/local/a.dat", "/remote/a.voc", u => (url, thread) = (u, Environment.CurrentManagedThreadId));
        RunUntil(() => url != null);
        Assert.Equal("http://files//remote/a.voc", url);
        Assert.Equal(mainThread, thread);
        Assert.StartsWith("upload bucket /remote/a.voc /local/a.dat", client.Calls[0]);
    }

    [Fact]
    public void A_batch_of_unequal_lengths_uploads_nothing()
    {
        var client = new ScriptedStorageClient();
        QCloundCosApi.CosApi = client;
        string? result = null;
        QCloundCosApi.UpLoadFiles("b", "[\"/a\",\"/b\"]", "[\"/la\"]", r => result = r);
        // Two remote paths face one local path. The callback has already run when the call
        // returns, so no frames are needed, and it gets an empty string, not an empty JSON array.
        Assert.Equal(string.Empty, result);
        Assert.Empty(client.Calls);
    }

    [Fact]
    public void Deleting_three_files_reports_the_last_failures_code()
    {
        var client = new ScriptedStorageClient(-197, -5, 0);
        QCloundCosApi.CosApi = client;
        int? code = null;
        QCloundCosApi.DelFiles("b", "[\"/1\",\"/2\",\"/3\"]", c => code = c);
        RunUntil(() => code != null);
        // The codes are -197, -5 and 0: a later failure replaces an earlier one, and the final
        // success does not reset it. A failure does not stop the remaining deletions either.
        Assert.Equal(-5, code);
        Assert.Equal(["delete /1", "delete /2", "delete /3"], client.Calls);
    }

    [NeedsS3rverFact]
    public void Against_an_s3_server_batches_upload_and_delete_with_their_codes()
    {
        using var server = new S3rverServer("voice");
        CloudStorageSettings.Instance = new CloudStorageSettings { ServiceUrl = server.Endpoint };
        QCloundCosApi.Init(1250000000, S3rverServer.AccessKey, S3rverServer.SecretKey, 30);
        string a = LocalFile("a.dat", "first voice"), b = LocalFile("b.dat", "second voice");

        string? batch = null;
        // The middle local file does not exist. Its url is left out of the JSON array and the
        // other two keep their order, so positions in the result need not match those in the
        // request.
        QCloundCosApi.UpLoadFiles("voice", "[\"/msg/a.voc\",\"/msg/missing.voc\",\"/msg/b.voc\"]",
            new JsonArray(a, Path.Combine(Root, "no-such-file"), b).ToJsonString(), r => batch = r);
        RunUntil(() => batch != null);
        var urls = JsonNode.Parse(batch!)!.AsArray().Select(u => (string)u!).ToArray();
        Assert.Equal([server.Endpoint + "/voice/msg/a.voc", server.Endpoint + "/voice/msg/b.voc"], urls);
        // Reading the object back proves that the first file's content landed under its own remote
        // path.
        using (var http = new HttpClient()) Assert.Equal("first voice", http.GetStringAsync(urls[0]).Result);

        string? failed = null;
        QCloundCosApi.UpLoadFiles("voice", "[\"/x\"]", "[\"/nowhere/x\"]", r => failed = r);
        RunUntil(() => failed != null);
        // When lengths match but nothing could be uploaded, the result is an empty JSON array,
        // unlike the empty string for unequal lengths.
        Assert.Equal("[]", failed);

        Assert.Equal(string.Empty, QCloundCosApi.UpLoadFileGetUrl("no-bucket", "/x.voc", a));
        // This is the sole message so far, so the failed files in the two batches above posted
        // nothing.
        Assert.Equal(["qcloudupfilefailed:" + CosReplyCode.BucketNotExist], Messages);

        int? all = null;
        QCloundCosApi.DelFiles("voice", "[\"/msg/a.voc\",\"/msg/b.voc\"]", c => all = c);
        RunUntil(() => all != null);
        Assert.Equal(0, all);

        int? again = null;
        QCloundCosApi.DelFiles("voice", "[\"/msg/a.voc\",\"/msg/b.voc\"]", c => again = c);
        RunUntil(() => again != null);
        // The same deletion now fails, which shows that the first one really removed the objects.
        Assert.Equal(CosReplyCode.FileNotExist, again);

        Assert.Equal(0, QCloundCosApi.DelFolder("voice", "/msg"));
    }
}
