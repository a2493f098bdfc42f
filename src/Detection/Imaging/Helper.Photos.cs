using System.Collections;
using KitLens.Platform;
using KitLens.Platform.Media;
using KitLens.Platform.Tasks;

public static partial class Helper
{
    /// <summary>
    /// The longest side of the copy of a photo that the strip keeps, and that the image area shows while the room
    /// needs no more. Thirty photos held this way take about 90 MB; the image area reads the one photo it shows
    /// again, at the size the screen needs, when a large window or the zoom asks for more.
    /// </summary>
    public const int PhotoCopyLongSide = 1024;

    private static readonly SemaphoreSlim PhotoDecodes = new(2);

    /// <summary>
    /// Builds a task that reads the photo at <paramref name="path"/> on the thread pool, upright as its EXIF
    /// orientation says and no longer than <paramref name="maxLongSide"/> on its long side, then inserts the
    /// texture at index 0 of <paramref name="passData"/> (a new list when null) and calls
    /// <paramref name="callback"/> on the main thread. A file that cannot be read or decoded is logged with the
    /// reason, which also goes to <paramref name="onFailed"/> when given.
    /// </summary>
    public static IEnumerator LoadPhoto(string path, Action<List<object>> callback, List<object>? passData,
        Action<string>? onFailed = null, int maxLongSide = PhotoCopyLongSide)
    {
        Task<Texture2D> work = Task.Run(async () =>
        {
            // Photos often arrive many at once; a few decodes at a time keep the memory they need bounded.
            await PhotoDecodes.WaitAsync().ConfigureAwait(false);
            try
            {
                return Texture2D.DecodeFittedFile(path, maxLongSide);
            }
            finally
            {
                PhotoDecodes.Release();
            }
        });
        yield return new WaitUntil(() => work.IsCompleted);
        if (!work.IsCompletedSuccessfully)
        {
            string error = LoadError(path, work.Exception?.GetBaseException());
            Engine.Log.Info(error);
            onFailed?.Invoke(error);
            yield break;
        }
        passData ??= new List<object>();
        passData.Insert(0, work.Result);
        callback(passData);
    }

    private static string LoadError(string path, Exception? error) => error switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"File not found: {path}",
        null => $"Cannot read {path}.",
        _ => error.Message,
    };
}
