/*
 * Runs a WebRequest's transfer away from the main thread and publishes its outcome. StartTransfer
 * copies the settings into a TransferPlan and queues RunAsync, which picks a file read or an HTTP
 * exchange by address scheme and turns exceptions into a result. HTTP replies pass through the
 * redirect loop and ReadBodyAsync; successful ones then share ProcessReply with file reads.
 * Outcomes are recorded by Complete, so reply fields must be filled before it is called. Only the
 * progress counters are meant to be read while the transfer runs.
 */
using System.Net.Http;
using System.Net.Http.Headers;
using KitLens.Platform.Media;

namespace KitLens.Platform.Net;

// The thread-pool half of a request. Every field below is written by the transfer only; _done is written
// last with release semantics, so the main thread sees complete results once IsDone reads true.
public sealed partial class WebRequest
{
    /// <summary>
    /// Shared by requests that have no reply headers, so nothing may add to it.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> EmptyHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly CancellationTokenSource _abort = new();
    private bool _done;
    private RequestResult _result;
    private string _error = string.Empty;
    private int _statusCode;
    private byte[] _replyBytes = [];
    private string? _charset;
    private Texture2D? _texture;
    private IReadOnlyDictionary<string, string> _responseHeaders = EmptyHeaders;
    /// <summary>
    /// These four counters are polled from the main thread during the transfer, hence the Volatile
    /// and Interlocked access. A total of 0 means that there is no body or its length is unknown.
    /// </summary>
    private long _uploadTotal;
    private long _uploadSent;
    private long _downloadTotal;
    private long _downloaded;

    /// <summary>
    /// The header list is copied, but the body array and the form are passed by reference, so their
    /// contents must not change while the transfer runs. A TimeoutSeconds value set after this
    /// point has no effect on it.
    /// </summary>
    private void StartTransfer()
    {
        // Everything the transfer needs is captured here, on the main thread, before it starts.
        var plan = new TransferPlan(
            _uri,
            _rawUrl,
            Method,
            _headers.ToArray(),
            _body,
            _bodyContentType,
            _form,
            _decodeTexture,
            _textureMipChain,
            TimeoutSeconds,
            MaxReplyBytes,
            _replyFile,
            RedirectsToOtherHosts);
        CancellationToken token = _abort.Token;
        // The task is not awaited: RunAsync reports failures through Complete, and the main thread
        // learns of the end by polling IsDone.
        _ = Task.Run(() => RunAsync(plan, token));
    }

    private async Task RunAsync(TransferPlan plan, CancellationToken abortToken)
    {
        // One clock covers the whole transfer, including redirects and reading the body. Zero or a
        // negative number of seconds creates no timer.
        using var timeout = plan.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(plan.TimeoutSeconds)) : null;
        using var linked = timeout is null
            ? CancellationTokenSource.CreateLinkedTokenSource(abortToken)
            : CancellationTokenSource.CreateLinkedTokenSource(abortToken, timeout.Token);
        CancellationToken token = linked.Token;
        try
        {
            if (plan.Uri is null)
            {
                Complete(RequestResult.ConnectionError, $"Malformed address: {plan.RawUrl}");
            }
            else if (plan.Uri.IsFile)
            {
                await ReadFileAsync(plan, token).ConfigureAwait(false);
            }
            else if (plan.Uri.Scheme is "http" or "https")
            {
                // Uri gives the scheme in lower case, so an address typed with "HTTPS" matches
                // too.
                await SendHttpAsync(plan, token).ConfigureAwait(false);
            }
            else
            {
                Complete(RequestResult.ConnectionError, $"Unsupported address scheme '{plan.Uri.Scheme}'");
            }
        }
        catch (OperationCanceledException) when (abortToken.IsCancellationRequested)
        {
            // The linked token does not tell which source fired, so the sources themselves are
            // asked. Abort is tested first and wins if the time limit has also passed.
            Complete(RequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true)
        {
            Complete(RequestResult.ConnectionError, $"Request timed out after {plan.TimeoutSeconds} s");
        }
        catch (TransferRefusedException refused)
        {
            Complete(RequestResult.ConnectionError, refused.Message);
        }
        catch (Exception exception)
        {
            // A cancellation from neither source also lands here. The address is not null at this
            // point, because a malformed one was completed above without throwing.
            Complete(RequestResult.ConnectionError, RequestErrorText.ForException(exception, plan.Uri!));
        }
    }

    /// <summary>
    /// Leaves the status code at 0 and the headers empty. A cancellation is not caught here but
    /// passes up to RunAsync, which words it as an abort or a timeout.
    /// </summary>
    private async Task ReadFileAsync(TransferPlan plan, CancellationToken token)
    {
        string path = plan.Uri!.LocalPath;
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Complete(RequestResult.ConnectionError, RequestErrorText.ForFile(exception, path));
            return;
        }
        Interlocked.Exchange(ref _downloaded, bytes.Length);
        ProcessReply(plan, bytes);
    }

    private async Task SendHttpAsync(TransferPlan plan, CancellationToken token)
    {
        (HttpRequestMessage message, HttpResponseMessage response) = await SendFollowingRedirectsAsync(plan, token).ConfigureAwait(false);
        // The body is still unread when the headers arrive, so the response must stay open until
        // ReadBodyAsync has finished.
        using (message)
        using (response)
        {
            // A chunked reply announces no length; the total is then 0 and DownloadProgress stays
            // at 0 until done.
            Volatile.Write(ref _downloadTotal, response.Content.Headers.ContentLength ?? 0);
            // Status, charset and headers are stored before the body is read, so they stay
            // readable after completion even if the connection breaks halfway through the body.
            _statusCode = (int)response.StatusCode;
            _charset = response.Content.Headers.ContentType?.CharSet;
            _responseHeaders = CollectHeaders(response);
            if (_statusCode >= 400)
            {
                // An error page never goes to the reply file; it is kept in memory, up to the size limit.
                _replyBytes = await ReadBodyAsync(response.Content, plan.MaxReplyBytes, null, token).ConfigureAwait(false);
                Complete(RequestResult.ProtocolError, RequestErrorText.ForStatus(response.Version, _statusCode, response.ReasonPhrase));
                return;
            }
            // With a reply file set, the returned array is empty and the body is on disk.
            byte[] bytes = await ReadBodyAsync(response.Content, plan.MaxReplyBytes, plan.ReplyFile, token).ConfigureAwait(false);
            ProcessReply(plan, bytes);
        }
    }

    /// <summary>
    /// Sends the request. With redirects to other hosts refused, redirects are followed here, up to ten,
    /// and only while they stay on the scheme, host and port of the first address.
    /// </summary>
    private async Task<(HttpRequestMessage, HttpResponseMessage)> SendFollowingRedirectsAsync(TransferPlan plan, CancellationToken token)
    {
        // When other hosts are allowed, the loop below returns the first reply this client hands
        // back, whatever its status.
        HttpClient client = plan.RedirectsToOtherHosts ? HttpTransport.Client : HttpTransport.NoRedirectClient;
        Uri target = plan.Uri!;
        string method = plan.Method;
        // The hop number equals the redirects followed so far. Hop 10 sends the eleventh request,
        // and a further redirect from it is refused.
        for (int hop = 0; ; hop++)
        {
            // HttpClient refuses to send the same message twice, so each hop builds a new one.
            HttpRequestMessage message = BuildMessage(plan, target, method);
            HttpResponseMessage response;
            try
            {
                // Returning at the headers keeps HttpClient from buffering the body, which lets
                // ReadBodyAsync enforce the size limit and count progress.
                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch
            {
                message.Dispose();
                throw;
            }
            int status = (int)response.StatusCode;
            // Other 3xx statuses, such as 304, and redirects without a Location go back to the
            // caller as ordinary replies.
            if (plan.RedirectsToOtherHosts || status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is null)
            {
                // The caller now owns both objects and must dispose them.
                return (message, response);
            }
            response.Dispose();
            message.Dispose();
            // A relative Location is resolved against the current hop: from "/a/b", "c" leads to
            // "/a/c".
            Uri next = new(target, response.Headers.Location);
            // The comparison is with the first address, not the previous hop. A change from http
            // to https on the same host counts as another origin and is refused.
            if (Uri.Compare(next, plan.Uri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            {
                throw new TransferRefusedException($"Redirect to another host refused: {next.GetLeftPart(UriPartial.Path)}");
            }
            if (hop == 10)
            {
                throw new TransferRefusedException($"Too many redirects from {plan.Uri}");
            }
            target = next;
            // 307 and 308 repeat the request with its verb and body. The other codes turn a POST
            // into a GET, which stays a GET on later hops.
            method = status is 307 or 308 ? method : "GET";
        }
    }

    private HttpRequestMessage BuildMessage(TransferPlan plan, Uri uri, string method)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        // A verb changed by a redirect drops the body; a request that began as a GET with a body
        // keeps it.
        message.Content = method == plan.Method ? BuildContent(plan) : null;
        foreach (KeyValuePair<string, string> header in plan.Headers)
        {
            // HttpRequestHeaders rejects content headers by returning false, which sends them to
            // the content's own collection below.
            if (message.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                continue;
            }
            // A content header ("Content-Type" and the like): a request without a body still sends it.
            message.Content ??= new ByteArrayContent([]);
            // Removing first lets the caller's Content-Type replace the one BuildContent set
            // instead of adding a second value.
            message.Content.Headers.Remove(header.Key);
            message.Content.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
        if (message.Content is not null)
        {
            // The length is read from the inner content before it is wrapped; an unknown length is
            // stored as 0.
            Volatile.Write(ref _uploadTotal, message.Content.Headers.ContentLength ?? 0);
            // The callback's value replaces the counter rather than adding to it, so a body sent
            // again after a redirect is not counted twice.
            message.Content = new ProgressContent(message.Content, sent => Interlocked.Exchange(ref _uploadSent, sent));
        }
        return message;
    }

    /// <summary>
    /// SetForm and SetBody clear each other's value, so at most one source is present. Null means
    /// that no content is sent, which is also the result for an empty array.
    /// </summary>
    private static HttpContent? BuildContent(TransferPlan plan)
    {
        if (plan.Form is not null)
        {
            return plan.Form.ToContent();
        }
        if (plan.Body is { Length: > 0 })
        {
            var content = new ByteArrayContent(plan.Body);
            if (!string.IsNullOrEmpty(plan.BodyContentType))
            {
                content.Headers.TryAddWithoutValidation("Content-Type", plan.BodyContentType);
            }
            return content;
        }
        return null;
    }

    /// <summary>
    /// Reads the body into memory, or into <paramref name="file"/> (then the result is empty), stopping
    /// with an error as soon as it passes <paramref name="maxBytes"/> (0 for no limit). A file cut short
    /// is removed.
    /// </summary>
    private async Task<byte[]> ReadBodyAsync(HttpContent content, long maxBytes, string? file, CancellationToken token)
    {
        long? length = content.Headers.ContentLength;
        // An announced length over the limit is refused before the file is created, so an existing
        // file at that path stays untouched. An unknown length compares as false and is checked
        // while reading.
        if (maxBytes > 0 && length > maxBytes)
        {
            throw new TransferRefusedException($"Reply of {length} bytes is larger than the limit of {maxBytes} bytes");
        }
        using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // A known length presizes the buffer to avoid regrowth; an unknown one, or one too big for
        // an int, starts at 0.
        Stream target = file is null
            ? new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0)
            : new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);
        bool complete = false;
        try
        {
            byte[] chunk = new byte[64 * 1024];
            long total = 0;
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                total += read;
                // The check comes before the write. With a limit of 100 and two reads of 60 bytes,
                // the second makes 120 and throws, leaving 60 written.
                if (maxBytes > 0 && total > maxBytes)
                {
                    throw new TransferRefusedException($"Reply is larger than the limit of {maxBytes} bytes");
                }
                await target.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
                Interlocked.Add(ref _downloaded, read);
            }
            complete = true;
            return target is MemoryStream memory ? memory.ToArray() : [];
        }
        finally
        {
            // The file is opened without sharing, so it must be closed before it can be deleted on
            // Windows.
            await target.DisposeAsync().ConfigureAwait(false);
            if (!complete && file is not null)
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>
    /// Common last step for file reads and for HTTP replies below 400.
    /// </summary>
    private void ProcessReply(TransferPlan plan, byte[] bytes)
    {
        // Stored before decoding, so the raw bytes remain available when the image cannot be
        // decoded.
        _replyBytes = bytes;
        if (plan.DecodeTexture)
        {
            try
            {
                _texture = Texture2D.Decode(bytes, plan.TextureMipChain);
            }
            catch (ImageDecodeException exception)
            {
                Complete(RequestResult.DataProcessingError, exception.Message);
                return;
            }
        }
        Complete(RequestResult.Success, string.Empty);
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Content headers such as Content-Type live in a separate collection, so both are merged.
        // A header sent twice with "a" and "b" becomes "a, b".
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers.Concat(response.Content.Headers))
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }
        return headers;
    }

    private void Complete(RequestResult result, string error)
    {
        _result = result;
        _error = error;
        // A success sets the sent count to the full total, so UploadProgress ends at 1 even if the
        // last count reported was lower.
        if (result == RequestResult.Success && Volatile.Read(ref _uploadTotal) > 0)
        {
            Interlocked.Exchange(ref _uploadSent, Volatile.Read(ref _uploadTotal));
        }
        // Must stay the last write: a main thread that sees true may read the plain fields at
        // once.
        Volatile.Write(ref _done, true);
    }

    /// <summary>
    /// The transfer takes its settings from this snapshot and not from the request's fields, so
    /// Dispose can clear the body and form while a transfer is still ending.
    /// </summary>
    private sealed record TransferPlan(
        Uri? Uri,
        string RawUrl,
        string Method,
        KeyValuePair<string, string>[] Headers,
        byte[]? Body,
        string? BodyContentType,
        MultipartForm? Form,
        bool DecodeTexture,
        bool TextureMipChain,
        int TimeoutSeconds,
        long MaxReplyBytes,
        string? ReplyFile,
        bool RedirectsToOtherHosts);

    /// <summary>A transfer this request's own limits stopped: a reply too large, a redirect it does not follow.</summary>
    private sealed class TransferRefusedException(string message) : Exception(message);
}
