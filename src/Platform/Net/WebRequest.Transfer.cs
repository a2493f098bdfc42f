using System.Net.Http;
using System.Net.Http.Headers;
using KitLens.Platform.Media;

namespace KitLens.Platform.Net;

// The thread-pool half of a request. Every field below is written by the transfer only; _done is written
// last with release semantics, so the main thread sees complete results once IsDone reads true.
public sealed partial class WebRequest
{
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
    private long _uploadTotal;
    private long _uploadSent;
    private long _downloadTotal;
    private long _downloaded;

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
            TimeoutSeconds);
        CancellationToken token = _abort.Token;
        _ = Task.Run(() => RunAsync(plan, token));
    }

    private async Task RunAsync(TransferPlan plan, CancellationToken abortToken)
    {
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
                await SendHttpAsync(plan, token).ConfigureAwait(false);
            }
            else
            {
                Complete(RequestResult.ConnectionError, $"Unsupported address scheme '{plan.Uri.Scheme}'");
            }
        }
        catch (OperationCanceledException) when (abortToken.IsCancellationRequested)
        {
            Complete(RequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true)
        {
            Complete(RequestResult.ConnectionError, $"Request timed out after {plan.TimeoutSeconds} s");
        }
        catch (Exception exception)
        {
            Complete(RequestResult.ConnectionError, RequestErrorText.ForException(exception, plan.Uri!));
        }
    }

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
        using var message = new HttpRequestMessage(new HttpMethod(plan.Method), plan.Uri);
        message.Content = BuildContent(plan);
        foreach (KeyValuePair<string, string> header in plan.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                continue;
            }
            // A content header ("Content-Type" and the like): a request without a body still sends it.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(header.Key);
            message.Content.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
        if (message.Content is not null)
        {
            Volatile.Write(ref _uploadTotal, message.Content.Headers.ContentLength ?? 0);
            message.Content = new ProgressContent(message.Content, sent => Interlocked.Exchange(ref _uploadSent, sent));
        }

        using HttpResponseMessage response = await HttpTransport.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        Volatile.Write(ref _downloadTotal, response.Content.Headers.ContentLength ?? 0);
        byte[] bytes = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);

        _statusCode = (int)response.StatusCode;
        _charset = response.Content.Headers.ContentType?.CharSet;
        _responseHeaders = CollectHeaders(response);
        if (_statusCode >= 400)
        {
            _replyBytes = bytes;
            Complete(RequestResult.ProtocolError, RequestErrorText.ForStatus(response.Version, _statusCode, response.ReasonPhrase));
            return;
        }
        ProcessReply(plan, bytes);
    }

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

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        long? length = content.Headers.ContentLength;
        using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
        byte[] chunk = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref _downloaded, read);
        }
        return buffer.ToArray();
    }

    private void ProcessReply(TransferPlan plan, byte[] bytes)
    {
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
        if (result == RequestResult.Success && Volatile.Read(ref _uploadTotal) > 0)
        {
            Interlocked.Exchange(ref _uploadSent, Volatile.Read(ref _uploadTotal));
        }
        Volatile.Write(ref _done, true);
    }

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
        int TimeoutSeconds);
}
