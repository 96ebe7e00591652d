using Amazon.Runtime;

namespace Game;

/// <summary>
/// The cloud-storage client's HTTP, bounded per call: an answer's body may hold at most what the call set in
/// <see cref="Limit"/> (a listing of two keys is small, a download larger), an error's body at most
/// <see cref="MaxErrorBytes"/>, and every read ends when the call's token or its <see cref="Deadline"/> does, so no answer, endless, stalled or
/// dripping, holds a call past its time-out or fills the memory.
/// </summary>
internal sealed class BoundedAnswers : DelegatingHandler
{
    /// <summary>An error's body is a short document; a longer one is not read.</summary>
    public const long MaxErrorBytes = 64 * 1024;

    private static readonly AsyncLocal<long> CallLimit = new();
    private static readonly AsyncLocal<CancellationToken> CallDeadline = new();
    private static readonly AsyncLocal<AnswerMark?> CallAnswers = new();

    public BoundedAnswers() : base(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
    }

    /// <summary>The most the answers of the call running on this flow may hold.</summary>
    public static long Limit
    {
        get => CallLimit.Value;
        set => CallLimit.Value = value;
    }

    /// <summary>
    /// The deadline of the call running on this flow. The SDK reads some answers (errors, listings) through a token
    /// of its own that outlives the call's; every read of the call's answers ends at this one too.
    /// </summary>
    public static CancellationToken Deadline
    {
        get => CallDeadline.Value;
        set => CallDeadline.Value = value;
    }

    /// <summary>Marked by each answer of the call running on this flow as its head arrives.</summary>
    public static AnswerMark? Answers
    {
        get => CallAnswers.Value;
        set => CallAnswers.Value = value;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        Answers?.Arrived(response);
        long limit = (int)response.StatusCode >= 300 ? MaxErrorBytes : Limit > 0 ? Limit : MaxErrorBytes;
        var original = response.Content;
        if (original.Headers.ContentLength is { } announced && announced > limit)
        {
            response.Dispose();
            throw new IOException($"the answer announces {announced} bytes, more than the {limit} this call reads");
        }
        var body = await original.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        var bounded = new StreamContent(new BoundedStream(body, limit, cancellationToken, Deadline));
        foreach (var (name, values) in original.Headers) bounded.Headers.TryAddWithoutValidation(name, values);
        response.Content = bounded;
        return response;
    }

    /// <summary>Makes the S3 client's HTTP clients over this handler; the S3 client keeps and disposes them.</summary>
    public sealed class Factory : HttpClientFactory
    {
        public override HttpClient CreateHttpClient(IClientConfig clientConfig) =>
            new(new BoundedAnswers()) { Timeout = Timeout.InfiniteTimeSpan };

        public override bool UseSDKHttpClientCaching(IClientConfig clientConfig) => true;

        public override bool DisposeHttpClientsAfterUse(IClientConfig clientConfig) => false;

        public override string? GetConfigUniqueString(IClientConfig clientConfig) => null;
    }

    /// <summary>
    /// Whether a call has had an answer, and the ETag of its last: what the SDK then fails to read of it is the
    /// answer's fault, where a failure before any answer is the call's own.
    /// </summary>
    public sealed class AnswerMark
    {
        private volatile string? _etag;
        private volatile bool _answered;

        public bool Answered => _answered;

        public string? ETag => _etag;

        internal void Arrived(HttpResponseMessage response)
        {
            _etag = response.Headers.NonValidated.TryGetValues("ETag", out var values) ? values.ToString() : null;
            _answered = true;
        }
    }

    /// <summary>A body read through its call's token, up to its limit.</summary>
    private sealed class BoundedStream(Stream inner, long limit, CancellationToken call, CancellationToken deadline) : Stream
    {
        private long _read;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => _read;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) =>
            ReadAsync(buffer.AsMemory(offset, count), CancellationToken.None).AsTask().GetAwaiter().GetResult();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(call, cancellationToken, deadline);
            // one byte past the limit is enough to know the answer is too long
            var room = (int)Math.Min(buffer.Length, limit - _read + 1);
            int n = await inner.ReadAsync(buffer[..room], both.Token).ConfigureAwait(false);
            _read += n;
            if (_read > limit) throw new IOException($"the answer runs past the {limit} bytes this call reads");
            return n;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
