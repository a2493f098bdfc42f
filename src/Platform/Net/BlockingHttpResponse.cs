using System.Net.Http;
using System.Text;

namespace KitLens.Platform.Net;

/// <summary>The reply of <see cref="BlockingHttp.Get"/>; dispose it to close the body and the response.</summary>
public sealed class BlockingHttpResponse : IDisposable
{
    private readonly HttpResponseMessage _response;
    private readonly Uri _uri;

    internal BlockingHttpResponse(HttpResponseMessage response, Uri uri)
    {
        _response = response;
        _uri = uri;
    }

    public int StatusCode => (int)_response.StatusCode;

    /// <summary>The reason phrase of the status line, such as "OK" or "Not Found".</summary>
    public string StatusDescription => _response.ReasonPhrase ?? string.Empty;

    public bool IsSuccess => _response.IsSuccessStatusCode;

    /// <summary>Throws <see cref="BlockingHttpException"/> with a line like "HTTP/1.1 404 Not Found" for a status of 400 or above.</summary>
    public void EnsureSuccess()
    {
        if (StatusCode >= 400)
        {
            throw new BlockingHttpException(
                RequestErrorText.ForStatus(_response.Version, StatusCode, _response.ReasonPhrase), StatusCode);
        }
    }

    /// <summary>Reads the whole body as text: UTF-8 unless a byte-order mark says otherwise. Blocks.</summary>
    /// <exception cref="BlockingHttpException">The connection broke while the body was read.</exception>
    public string ReadBodyText()
    {
        try
        {
            using Stream body = _response.Content.ReadAsStream();
            using var reader = new StreamReader(body, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception exception) when (exception is IOException or HttpRequestException)
        {
            throw new BlockingHttpException(RequestErrorText.ForException(exception, _uri), 0, exception);
        }
    }

    public void Dispose() => _response.Dispose();
}
