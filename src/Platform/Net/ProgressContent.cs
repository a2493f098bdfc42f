/*
 * Pulls the wrapped body through a small buffer into the request stream, reporting the running
 * total after each write. The headers and length come from the wrapped content, which is disposed
 * together with this one.
 */
using System.Net;
using System.Net.Http;

namespace KitLens.Platform.Net;

/// <summary>
/// Wraps a request body and counts the bytes written to the connection, so that upload progress follows
/// what actually went out rather than what was buffered.
/// </summary>
internal sealed class ProgressContent : HttpContent
{
    private const int ChunkSize = 16 * 1024;
    private readonly HttpContent _inner;
    private readonly Action<long> _onBytesSent;

    public ProgressContent(HttpContent inner, Action<long> onBytesSent)
    {
        _inner = inner;
        _onBytesSent = onBytesSent;
        // The request is sent with this object's headers, so without the copy the inner
        // Content-Type, including a multipart boundary, would be lost.
        foreach (KeyValuePair<string, IEnumerable<string>> header in inner.Headers)
        {
            Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        => SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        using Stream source = await _inner.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        byte[] buffer = new byte[ChunkSize];
        long sent = 0;
        int read;
        // With full reads, a 40,000-byte body reports 16384, 32768, then 40000; an empty body
        // reports nothing. The callback may run on a thread-pool thread.
        while ((read = await source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            await stream.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            sent += read;
            _onBytesSent(sent);
        }
        await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    protected override bool TryComputeLength(out long length)
    {
        // An unknown length gives -1 and false, so the body is sent without a Content-Length.
        long? known = _inner.Headers.ContentLength;
        length = known ?? -1;
        return known.HasValue;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
