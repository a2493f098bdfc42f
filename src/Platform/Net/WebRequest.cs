using System.Text;
using KitLens.Platform.Media;
using KitLens.Platform.Tasks;

namespace KitLens.Platform.Net;

/// <summary>
/// One HTTP request (or "file://" read), polled from the frame loop. Build it, set headers and a body on the
/// main thread, then <see cref="Send"/>: the transfer runs on the thread pool, and its outcome becomes
/// visible only through <see cref="IsDone"/> and the reply properties, read on the main thread. No callback
/// ever runs on another thread. A frame-stepped task may yield the request and resumes once it is done.
/// <para>
/// Reply properties (<see cref="Result"/>, <see cref="Error"/>, <see cref="ResponseCode"/>, the reply body)
/// keep their empty values until <see cref="IsDone"/> reads true. The request owns its buffers and releases
/// them on <see cref="Dispose"/>; a decoded texture belongs to whoever takes it.
/// </para>
/// </summary>
public sealed partial class WebRequest : IPendingOperation, IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly string _rawUrl;
    private Uri? _uri;
    private byte[]? _body;
    private string? _bodyContentType;
    private MultipartForm? _form;
    private bool _decodeTexture;
    private bool _textureMipChain;
    private bool _sent;
    private bool _disposed;
    private string? _replyText;
    private string? _replyFile;

    /// <summary>A request of <paramref name="method"/> (GET, POST, PUT, PATCH, DELETE or any other verb) to <paramref name="url"/>.</summary>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        _rawUrl = url;
        Uri.TryCreate(url, UriKind.Absolute, out _uri);
        Method = method.ToUpperInvariant();
    }

    /// <summary>A GET of <paramref name="url"/>, reply kept as bytes.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A GET whose reply is decoded into a readable texture on the thread pool (see <see cref="GetTexture"/>).</summary>
    public static WebRequest GetTexture(string url, bool mipChain = false)
    {
        var request = new WebRequest(url, "GET");
        request.ExpectTexture(mipChain);
        return request;
    }

    /// <summary>A POST of a multipart form; the content type with its boundary is set when sent.</summary>
    public static WebRequest Post(string url, MultipartForm form)
    {
        var request = new WebRequest(url, "POST");
        request.SetForm(form);
        return request;
    }

    /// <summary>A POST with a raw body.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType)
    {
        var request = new WebRequest(url, "POST");
        request.SetBody(body, contentType);
        return request;
    }

    /// <summary>A PUT with a raw body; change <see cref="Method"/> afterwards for a custom verb.</summary>
    public static WebRequest Put(string url, byte[] body, string? contentType = null)
    {
        var request = new WebRequest(url, "PUT");
        request.SetBody(body, contentType);
        return request;
    }

    public static WebRequest Delete(string url) => new(url, "DELETE");

    /// <summary>The verb, upper case. May be changed until the request is sent.</summary>
    public string Method
    {
        get;
        set
        {
            EnsureNotSent();
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            field = value.ToUpperInvariant();
        }
    }

    /// <summary>
    /// The address as the client holds it: absolute and percent-encoded (a space reads "%20", non-ASCII
    /// characters their UTF-8 bytes). A malformed address reads back as given; sending it fails with a
    /// connection error. Setting it (before sending) replaces the address.
    /// </summary>
    public string Url
    {
        get => _uri?.AbsoluteUri ?? _rawUrl;
        set
        {
            EnsureNotSent();
            ArgumentNullException.ThrowIfNull(value);
            if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? parsed))
            {
                throw new UriFormatException($"Malformed address: {value}");
            }
            _uri = parsed;
        }
    }

    /// <summary>Seconds after which the request is abandoned with a connection error; 0 (the default) for no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Bytes a reply body may have; a longer one (by its announced length, or once that many have
    /// arrived) ends the request with a connection error. 0 (the default) for no limit.
    /// </summary>
    public long MaxReplyBytes
    {
        get;
        set
        {
            EnsureNotSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    }

    /// <summary>
    /// Whether redirects to another scheme, host or port are followed (the default). When false, such a
    /// redirect ends the request with a connection error, so a reply always comes from the address's own origin.
    /// </summary>
    public bool RedirectsToOtherHosts
    {
        get;
        set
        {
            EnsureNotSent();
            field = value;
        }
    } = true;

    /// <summary>
    /// Streams the body of a successful reply into <paramref name="path"/> (created or replaced) instead
    /// of memory, so a large download holds no more than a small buffer; <see cref="ReplyBytes"/> stays
    /// empty. A transfer that fails part way removes the file. An error status's body stays in memory.
    /// </summary>
    public void SaveReplyTo(string path)
    {
        EnsureNotSent();
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _replyFile = path;
    }

    /// <summary>Whether the reply is decoded into a texture.</summary>
    public bool DecodesTexture => _decodeTexture;

    /// <summary>Decode the reply into a readable texture on the thread pool once it is in.</summary>
    public void ExpectTexture(bool mipChain = false)
    {
        EnsureNotSent();
        _decodeTexture = true;
        _textureMipChain = mipChain;
    }

    /// <summary>Sets a request header, replacing an earlier value of the same name (names compare without case).</summary>
    public void SetRequestHeader(string name, string value)
    {
        EnsureNotSent();
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        _headers.RemoveAll(header => string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>The request headers set so far, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>
    /// Sets the raw body, whatever the verb (a GET may carry one too). An empty array sends no content.
    /// A "Content-Type" set through <see cref="SetRequestHeader"/> wins over <paramref name="contentType"/>.
    /// </summary>
    public void SetBody(byte[] body, string? contentType = null)
    {
        EnsureNotSent();
        ArgumentNullException.ThrowIfNull(body);
        _body = body;
        _bodyContentType = contentType;
        _form = null;
    }

    /// <summary>Sets a multipart form as the body, replacing a raw body.</summary>
    public void SetForm(MultipartForm form)
    {
        EnsureNotSent();
        ArgumentNullException.ThrowIfNull(form);
        _form = form;
        _body = null;
    }

    /// <summary>Starts the transfer on the thread pool and returns this request, to be yielded or polled.</summary>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        EnsureNotSent();
        _sent = true;
        StartTransfer();
        return this;
    }

    /// <summary>True once the request has finished, whether it succeeded or not. Main thread.</summary>
    public bool IsDone => Volatile.Read(ref _done);

    /// <summary>How the request ended; <see cref="RequestResult.InProgress"/> until done.</summary>
    public RequestResult Result => IsDone ? _result : RequestResult.InProgress;

    /// <summary>
    /// Empty on success; otherwise one readable line, such as "Cannot connect to 127.0.0.1:5000 (connection
    /// refused)" or "HTTP/1.1 404 Not Found".
    /// </summary>
    public string Error => IsDone ? _error : string.Empty;

    /// <summary>The HTTP status of the reply; 0 before it arrives, for a "file://" read and when none arrived.</summary>
    public int ResponseCode => IsDone ? _statusCode : 0;

    /// <summary>Upload progress 0..1 from the body bytes written to the connection; 1 once done without a body.</summary>
    public float UploadProgress
    {
        get
        {
            long total = Volatile.Read(ref _uploadTotal);
            if (total <= 0)
            {
                return IsDone ? 1f : 0f;
            }
            return (float)Math.Clamp(Interlocked.Read(ref _uploadSent) / (double)total, 0, 1);
        }
    }

    /// <summary>Download progress 0..1; the reply's length is not always known, so it may stay 0 until done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }
            long total = Volatile.Read(ref _downloadTotal);
            return total <= 0 ? 0f : (float)Math.Clamp(Interlocked.Read(ref _downloaded) / (double)total, 0, 1);
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The reply body (the error page's body for a protocol error); empty until done or when nothing arrived.</summary>
    public byte[] ReplyBytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return IsDone ? _replyBytes : [];
        }
    }

    /// <summary>
    /// The reply body as text, decoded with the charset of the reply's content type, UTF-8 otherwise
    /// (a byte-order mark of that encoding is dropped). Empty until done.
    /// </summary>
    public string ReplyText
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!IsDone)
            {
                return string.Empty;
            }
            return _replyText ??= DecodeText(_replyBytes, _charset);
        }
    }

    /// <summary>A reply header by name (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name)
        => IsDone && _responseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>All reply headers (content headers included); empty until done.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders
        => IsDone ? _responseHeaders : EmptyHeaders;

    /// <summary>
    /// The decoded texture of a request made with <see cref="GetTexture(string, bool)"/> or
    /// <see cref="ExpectTexture"/>. The caller owns it from then on.
    /// </summary>
    /// <exception cref="InvalidOperationException">Not done, not successful (the message is <see cref="Error"/>) or no texture was asked for.</exception>
    public Texture2D GetTexture()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsDone)
        {
            throw new InvalidOperationException("The request is still in progress.");
        }
        if (_result != RequestResult.Success)
        {
            throw new InvalidOperationException(_error);
        }
        return _texture ?? throw new InvalidOperationException("The request was not made to decode a texture.");
    }

    /// <summary>Stops a running transfer; it then ends as a connection error "Request aborted".</summary>
    public void Abort() => _abort.Cancel();

    /// <summary>Aborts a running transfer and releases the request's upload and download buffers.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (!IsDone)
        {
            _abort.Cancel();
        }
        _body = null;
        _form = null;
        _replyText = null;
        if (IsDone)
        {
            _replyBytes = [];
            _abort.Dispose();
        }
    }

    public override string ToString() => $"{Method} {Url}";

    private void EnsureNotSent()
    {
        if (_sent)
        {
            throw new InvalidOperationException("The request has been sent already.");
        }
    }

    private static string DecodeText(byte[] bytes, string? charset)
    {
        if (bytes.Length == 0)
        {
            return string.Empty;
        }
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim().Trim('"'));
            }
            catch (ArgumentException)
            {
                encoding = Encoding.UTF8;
            }
        }
        ReadOnlySpan<byte> span = bytes;
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        if (!preamble.IsEmpty && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }
        return encoding.GetString(span);
    }
}
