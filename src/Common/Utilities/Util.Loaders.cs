using System.Collections;
using KitLens.Platform;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Net;

namespace TarvikCommon;

// Loaders: images and texts from the web or from local files. Image files always go through the request
// client as "file://" addresses so that decoding happens off the main thread.
public static partial class Util
{
    /// <summary>Texture pixels per unit of every sprite made by the loaders.</summary>
    public const float LoadedSpritePixelsPerUnit = 16f;

    private const int RemotePollMilliseconds = 33;

    /// <summary>
    /// Builds a task that downloads an image from <paramref name="URL"/> and calls <paramref name="callback"/>
    /// with a sprite of the whole texture. An empty address ends the task at once without a call. A connection
    /// failure logs "NetworkError: " and the client's error text and calls back with null. An HTTP error status
    /// or an undecodable reply logs the client's error text and does not call back.
    /// </summary>
    public static IEnumerator LoadImageFromURL(string URL, Action<Sprite?> callback)
    {
        if (string.IsNullOrEmpty(URL))
        {
            yield break;
        }
        WebRequest request = WebRequest.GetTexture(URL).Send();
        try
        {
            yield return request;
            if (request.Result == RequestResult.ConnectionError)
            {
                Engine.Log.Info("NetworkError: " + request.Error);
                callback(null);
                yield break;
            }
            if (!TryTakeTexture(request, out Texture2D? texture, out _))
            {
                yield break;
            }
            callback(MakeSprite(texture));
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Builds a task that loads the image file at <paramref name="path"/> (requested as its
    /// <see cref="FileAddress"/>) and calls <paramref name="callback"/> with a sprite of the whole texture. Any failure
    /// logs the client's error text and does not call back.
    /// </summary>
    public static IEnumerator LoadImageFromPath(string path, Action<Sprite> callback) =>
        LoadTextureFromPath(path, texture => callback(MakeSprite(texture)));

    /// <summary>
    /// Builds a task that loads the image file at <paramref name="path"/> and, on success, inserts the texture at
    /// index 0 of <paramref name="passData"/> (a new list when it is null; the caller's own list otherwise, its
    /// items moving up by one) and calls <paramref name="callback"/> with that list. Any failure logs the
    /// client's error text and does not call back.
    /// </summary>
    public static IEnumerator LoadImageFromPath(string path, Action<List<object>> callback, List<object>? passData) =>
        LoadTextureFromPath(path, texture =>
        {
            passData ??= new List<object>();
            passData.Insert(0, texture);
            callback(passData);
        });

    /// <summary>
    /// As the list loader, and on any failure also calls <paramref name="onFailed"/> with the client's error text
    /// (after logging it), so that the caller can tell the user which file did not load and why.
    /// </summary>
    public static IEnumerator LoadImageFromPath(string path, Action<List<object>> callback, List<object>? passData, Action<string> onFailed) =>
        LoadTextureFromPath(path, texture =>
        {
            passData ??= new List<object>();
            passData.Insert(0, texture);
            callback(passData);
        }, onFailed);

    /// <summary>
    /// The "file://" address of a local path, every path segment percent-encoded, so that names holding
    /// "#", "?", "%" or spaces are read as names and not as a fragment, a query or escapes. A relative path
    /// is taken from the working folder; a Windows drive ("C:") is kept as it is.
    /// </summary>
    public static string FileAddress(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "file://";
        }
        string full = Path.GetFullPath(path).Replace(Path.DirectorySeparatorChar, '/');
        string[] segments = full.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            bool drive = i == 0 && segments[i].Length == 2 && segments[i][1] == ':';
            segments[i] = drive ? segments[i] : Uri.EscapeDataString(segments[i]);
        }
        string joined = string.Join('/', segments);
        return "file://" + (joined.StartsWith('/') ? joined : "/" + joined);
    }

    /// <summary>
    /// Builds a task that downloads a text from <paramref name="URL"/> and calls <paramref name="callback"/> with
    /// the body, decoded with the reply's charset (UTF-8 otherwise). An HTTP error status still calls back, with
    /// the body of the error reply. A connection failure logs "NetworkError: " and the error text and calls back
    /// with null. An empty address ends the task at once without a call.
    /// </summary>
    public static IEnumerator LoadTextFromURL(string URL, Action<string?> callback)
    {
        if (string.IsNullOrEmpty(URL))
        {
            yield break;
        }
        WebRequest request = WebRequest.Get(URL).Send();
        try
        {
            yield return request;
            if (request.Result == RequestResult.ConnectionError)
            {
                Engine.Log.Info("NetworkError: " + request.Error);
                callback(null);
                yield break;
            }
            callback(request.ReplyText);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Downloads an image from <paramref name="url"/>, checking every 33 ms on a timer (not a frame step) whether
    /// the request is done; the continuation comes back on the main thread through its synchronisation context.
    /// Completes with null on a connection failure or an HTTP error status, without logging; completes with the
    /// exception when the reply cannot be taken as a texture. The request is released on every path.
    /// </summary>
    public static async Task<Texture2D?> GetRemoteTexture(string url)
    {
        using WebRequest request = WebRequest.GetTexture(url).Send();
        while (!request.IsDone)
        {
            await Task.Delay(RemotePollMilliseconds);
        }
        if (request.Result is RequestResult.ConnectionError or RequestResult.ProtocolError)
        {
            return null;
        }
        return request.GetTexture();
    }

    /// <summary>
    /// Reads the whole text file at <paramref name="path"/> (encoding from its byte-order mark, UTF-8 otherwise)
    /// and calls <paramref name="callback"/> with it before returning. An empty path does nothing. A failure to
    /// read reaches the caller as the file system's exception.
    /// </summary>
    public static void LoadTextFromPath(string path, Action<string> callback)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        callback(File.ReadAllText(path));
    }

    // The shared body of the file loaders: any failure logs the client's error text and does not call back,
    // except to onFailed when the caller wants to show it.
    private static IEnumerator LoadTextureFromPath(string path, Action<Texture2D> onLoaded, Action<string>? onFailed = null)
    {
        WebRequest request = WebRequest.GetTexture(FileAddress(path)).Send();
        try
        {
            yield return request;
            if (request.Result != RequestResult.Success)
            {
                Engine.Log.Info(request.Error);
                onFailed?.Invoke(request.Error);
                yield break;
            }
            if (TryTakeTexture(request, out Texture2D? texture, out string? error))
            {
                onLoaded(texture);
            }
            else
            {
                onFailed?.Invoke(error);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private static Sprite MakeSprite(Texture2D texture)
        => Sprite.Create(
            texture,
            new Rect(0, 0, texture.Width, texture.Height),
            Vector2.Zero,
            LoadedSpritePixelsPerUnit,
            0,
            SpriteMeshType.FullRect);

    // Taking the texture of a request that did not succeed fails with the client's error text; the task then
    // ends with that line in the log instead of a callback.
    private static bool TryTakeTexture(WebRequest request, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Texture2D? texture,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        try
        {
            texture = request.GetTexture();
            error = null;
            return true;
        }
        catch (InvalidOperationException exception)
        {
            Engine.Log.Info(exception.Message);
            texture = null;
            error = exception.Message;
            return false;
        }
    }
}
