using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>The worker side of a request: HTTP through the shared client, or a local file read the same way.</summary>
public sealed partial class WebRequest
{
    private const int BlockSize = 64 * 1024;

    /// <summary>What the worker has learnt so far, kept for the outcome of a transfer that ends early.</summary>
    private sealed class TransferState
    {
        public long ResponseCode;
        public IReadOnlyDictionary<string, string> Headers = TransferOutcome.NoHeaders;
        public bool BodyBegun;
        public Action<int> Moved = static _ => { };
    }

    private async Task<TransferOutcome> TransferAsync()
    {
        // every rule of the request reads the clock its handler is timed on, the lease of a body kept in memory with them
        var time = _downloadHandler?.Time ?? TimeProvider.System;
        using var timedOut = _timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(_timeoutSeconds), time) : new CancellationTokenSource();
        using var stall = _stallSeconds > 0 ? new StallRule(TimeSpan.FromSeconds(_stallSeconds), time) : null;
        using var cancellation = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timedOut.Token, stall?.Token ?? CancellationToken.None);
        var token = cancellation.Token;
        var state = new TransferState();
        if (stall != null) state.Moved = stall.Moved;
        var channel = new TransferChannel(_dispatcher, () =>
        {
            _refused = true;
            try
            {
                cancellation.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The transfer already ended; the refusal still decides the outcome on the main thread.
            }
        });

        TransferOutcome outcome;
        try
        {
            outcome = Uri.IsFile
                ? await ReadFileAsync(state, channel, token).ConfigureAwait(false)
                : await SendHttpAsync(state, channel, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is StorageException or BodyTooLongException && !token.IsCancellationRequested)
        {
            outcome = Failed(WebRequestResult.DataProcessingError, e.Message, state);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException or UnauthorizedAccessException)
        {
            // A cancelled transfer may surface as an I/O error of the closed connection; the cancellation is the cause.
            if (!token.IsCancellationRequested) outcome = Failed(WebRequestResult.ConnectionError, WithCauses(e), state);
            else if (_abort.IsCancellationRequested || _refused) outcome = Failed(WebRequestResult.Aborted, "Request aborted", state);
            else if (stall?.Token.IsCancellationRequested == true) outcome = Stalled(state);
            else outcome = Failed(WebRequestResult.TimedOut, "Request timeout", state);
        }
        // The stall rule runs from the request's start, a lease from its body's first bytes: when the lease ended the
        // body, the stall is the cause if its window had run out by then, so the clock decides, not whichever thread
        // got there first.
        if (stall != null && !_abort.IsCancellationRequested && _downloadHandler?.LeaseEndedAt is { } leaseEnded)
            outcome = stall.StalledBy(leaseEnded) ? Stalled(state) : Failed(WebRequestResult.DataProcessingError, _downloadHandler.RefusalCause!, state);

        if (state.BodyBegun && _downloadHandler != null)
        {
            try
            {
                await _downloadHandler.EndAsync(outcome.Result is WebRequestResult.Success or WebRequestResult.ProtocolError, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                outcome = Failed(WebRequestResult.Aborted, "Request aborted", state);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                outcome = Failed(WebRequestResult.DataProcessingError, $"Cannot store the download: {e.Message}", state);
            }
        }
        return outcome;
    }

    private async Task<TransferOutcome> SendHttpAsync(TransferState state, TransferChannel channel, CancellationToken token)
    {
        var (response, refusedHop) = await FollowAsync(state.Moved, token).ConfigureAwait(false);
        using var _ = response;
        state.ResponseCode = (int)response.StatusCode;
        state.Headers = CollectHeaders(response);
        // a redirect that reaches us is the last of a chain that did not end, or one that leads nowhere it may go
        var redirected = state.ResponseCode is >= 300 and < 400 && state.ResponseCode != 304;
        var success = state.ResponseCode < 400 && !redirected;
        if (TwoLengths(response) is { } lengths)
            return Failed(WebRequestResult.ConnectionError, $"The answer announces two lengths ({lengths}): it cannot be trusted.", state);

        var handler = _downloadHandler;
        if (handler != null && (success || handler.ReceivesErrorBody))
        {
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                await PumpAsync(body, response.Content.Headers.ContentLength, handler, state, channel, token).ConfigureAwait(false);
            }
        }

        if (success) return new TransferOutcome(WebRequestResult.Success, state.ResponseCode, null, state.Headers);
        var error = $"HTTP/{response.Version} {state.ResponseCode} {response.ReasonPhrase}".TrimEnd();
        if (refusedHop != null) error += ": " + refusedHop;
        else if (redirected && response.Headers.Location != null) error += $": still redirected after {SharedHttpClient.MaxRedirects} redirects";
        return new TransferOutcome(WebRequestResult.ProtocolError, state.ResponseCode, error, state.Headers);
    }

    /// <summary>
    /// Sends the request and follows its redirects, up to <see cref="SharedHttpClient.MaxRedirects"/>. The caller's own
    /// headers go only to the origin it named: a hop to another origin gets those that say which bytes are asked for.
    /// A hop from https to http, or to anything but http and https, is not taken: the redirect comes back with why.
    /// 303, and 301 or 302 after a POST, go on as a GET without the body.
    /// </summary>
    private async Task<(HttpResponseMessage Response, string? RefusedHop)> FollowAsync(Action<int> moved, CancellationToken token)
    {
        var uri = Uri;
        var method = Method;
        bool sameOrigin = true;
        for (int hop = 0; ; hop++)
        {
            using var message = BuildHttpMessage(uri, method, sameOrigin, moved);
            var response = await SharedHttpClient.WithoutRedirects
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (hop == SharedHttpClient.MaxRedirects || code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
                return (response, null);
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                return (response, $"the redirect to a {next.Scheme}: address is refused");
            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                return (response, "the redirect from https to http is refused");
            response.Dispose();
            if (code == 303 || (code is 301 or 302 && method == MethodPost)) method = MethodGet;
            sameOrigin &= Uri.Scheme == next.Scheme && Uri.IdnHost == next.IdnHost && Uri.Port == next.Port;
            uri = next;
        }
    }

    // the headers that say which part of the resource is asked for, and give nothing of the caller away
    private static bool GoesToAnyOrigin(string header) =>
        header.Equals("Range", StringComparison.OrdinalIgnoreCase) || header.Equals("If-Range", StringComparison.OrdinalIgnoreCase);

    // Two Content-Length values that differ: which one frames the body is anyone's guess, and a smuggler's choice.
    private static string? TwoLengths(HttpResponseMessage response)
    {
        if (!response.Content.Headers.NonValidated.TryGetValues("Content-Length", out var values)) return null;
        var distinct = values.SelectMany(v => v.Split(',')).Select(v => v.Trim()).Distinct(StringComparer.Ordinal).ToList();
        return distinct.Count > 1 ? string.Join(", ", distinct) : null;
    }

    private HttpRequestMessage BuildHttpMessage(Uri uri, string method, bool sameOrigin, Action<int> moved)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        // a hop that turned into a GET sends no body
        if (_form != null && method == Method) message.Content = new CountedContent(_form.ToContent(), moved);
        foreach (var (name, value) in _headers)
        {
            if (!sameOrigin && !GoesToAnyOrigin(name)) continue;
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type...) belong to the body; a caller's value replaces the form's own.
            if (message.Content == null) continue;
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private async Task<TransferOutcome> ReadFileAsync(TransferState state, TransferChannel channel, CancellationToken token)
    {
        if (Method != MethodGet)
            return Failed(WebRequestResult.ConnectionError, $"A file URL can only be read, not sent a {Method}.", state);

        var path = Uri.LocalPath;
        try
        {
            StorageEntry.RequireReadable(path);
        }
        catch (IOException e)
        {
            return Failed(WebRequestResult.ConnectionError, e.Message, state);
        }
        FileStream file;
        try
        {
            file = PlainFile.OpenRead(path, FileShare.Read, BlockSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            state.ResponseCode = 404;
            return Failed(WebRequestResult.ProtocolError, $"File not found: {path}", state);
        }

        await using (file.ConfigureAwait(false))
        {
            var total = file.Length;
            ByteRange? range;
            try
            {
                range = ByteRange.Parse(_headers.GetValueOrDefault("Range"), total);
            }
            catch (ArgumentOutOfRangeException)
            {
                state.ResponseCode = 416;
                state.Headers = Headers(("Content-Range", $"bytes */{total}"));
                return Failed(WebRequestResult.ProtocolError, "Range not satisfiable", state);
            }

            var offset = range?.Offset ?? 0;
            var length = range?.Length ?? total;
            state.ResponseCode = range == null ? 200 : 206;
            state.Headers = range == null
                ? Headers(("Content-Length", Decimal(length)))
                : Headers(("Content-Length", Decimal(length)), ("Content-Range", $"bytes {offset}-{offset + length - 1}/{total}"));
            file.Seek(offset, SeekOrigin.Begin);

            if (_downloadHandler != null)
                await PumpAsync(file, length, _downloadHandler, state, channel, token, limit: length).ConfigureAwait(false);
            return new TransferOutcome(WebRequestResult.Success, state.ResponseCode, null, state.Headers);
        }
    }

    /// <summary>Feeds the body to the handler block by block and checks that the announced length arrived.</summary>
    private async Task PumpAsync(Stream body, long? announced, DownloadHandler handler, TransferState state,
        TransferChannel channel, CancellationToken token, long limit = long.MaxValue)
    {
        Interlocked.Exchange(ref _contentLength, announced ?? -1);
        if (handler is DownloadHandlerBuffer kept) kept.Holder = HolderName();
        try
        {
            handler.ResponseStarted(state.ResponseCode, state.Headers, channel);
            await handler.BeginAsync(announced, channel, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not BodyTooLongException)
        {
            throw new StorageException(e);
        }
        state.BodyBegun = true;

        var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            long received = 0;
            while (received < limit)
            {
                var want = (int)Math.Min(BlockSize, limit - received);
                var read = await body.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
                if (read == 0) break;
                try
                {
                    await handler.WriteAsync(buffer.AsMemory(0, read), channel, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not BodyTooLongException)
                {
                    throw new StorageException(e);
                }
                received += read;
                state.Moved(read);
                // Progress first: a reader that sees the byte count (a full fence) then sees the matching progress.
                if (announced is > 0) Progress = (float)((double)received / announced.Value);
                Interlocked.Exchange(ref _downloadedBytes, received);
            }
            if (announced is { } length && received != length)
                throw new IOException($"The response was cut short: {received} of {length} bytes arrived.");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private TransferOutcome Stalled(TransferState state) =>
        Failed(WebRequestResult.TimedOut, $"Request timeout: less than {MovingBytes} bytes moved in {_stallSeconds:0.###} s", state);

    // the client's own words ("An error occurred while sending the request.") say nothing of the cause beneath them
    private static string WithCauses(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += ": " + inner.Message;
        return text;
    }

    /// <summary>The handler could not store the body (disk full, no access): not a network failure.</summary>
    private sealed class StorageException(Exception inner) : IOException($"Cannot store the download: {inner.Message}", inner);

    private static TransferOutcome Failed(WebRequestResult result, string error, TransferState state) =>
        new(result, state.ResponseCode, error, state.Headers);

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var (name, values) in source) headers[name] = string.Join(", ", values);
        }
    }

    private static IReadOnlyDictionary<string, string> Headers(params (string Name, string Value)[] pairs)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in pairs) headers[name] = value;
        return headers;
    }

    // the address the ledger names an answer by: no query, which may carry a token
    private string HolderName() => Uri.IsFile ? Uri.LocalPath : Uri.GetLeftPart(UriPartial.Path);

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
