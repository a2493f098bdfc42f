/*
 * Maps the HTTP routes for detecting parts in uploaded images, keeping a detection's results, and
 * listing or downloading kept photos. An upload passes from form checks through in-memory copies
 * to DetectionRunner, whose reply carries a transaction id; sending that id to the store route
 * marks the detection as kept, and the photo routes read only kept photos. The handlers hold no
 * state of their own: the store, runner, sweeper, clock and options arrive as parameters. The
 * detect and store handlers let the sweeper run before their own work.
 */
using KitLens.DetectionService.Hosting;
using KitLens.DetectionService.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace KitLens.DetectionService.Api;

/// <summary>
/// The service's HTTP interface: POST "/detect" (the app adds the bare query key "wait"; every reply
/// holds finished detections, so the key changes nothing), GET "/store/{tid}", GET "/photos" and
/// GET "/photos/{file}". Every refusal is a <see cref="MessageResult"/> with status "nok".
/// </summary>
public static class DetectionEndpoints
{
    /// <summary>The two form fields that carry images.</summary>
    public static readonly IReadOnlyList<string> ImageFields = ["images[]", "file_upload"];

    /// <summary>
    /// The parameters named tid and file are bound from the route by name, so renaming a
    /// placeholder means renaming its parameter too.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/detect", DetectAsync);
        app.MapGet("/store/{tid}", StoreAsync);
        app.MapGet("/photos", ListPhotosAsync);
        app.MapGet("/photos/{file}", DownloadPhotoAsync);
    }

    /// <summary>Writes a "nok" reply.</summary>
    public static IResult Nok(int statusCode, string message) =>
        Results.Json(Message("nok", message), WireJson.Options, statusCode: statusCode);

    /// <summary>
    /// The reply types keep their data in public fields, which System.Text.Json leaves out by
    /// default, so each reply here is serialized with WireJson.Options.
    /// </summary>
    private static MessageResult Message(string status, string message) => new() { message = message, status = status };

    private static async Task<IResult> DetectAsync(HttpContext context, DetectionRunner runner, ExpirySweeper sweeper)
    {
        await sweeper.SweepIfDueAsync();
        HttpRequest request = context.Request;
        // HasFormContentType also accepts URL-encoded forms, which cannot carry files, so the
        // second test narrows it to multipart.
        if (!request.HasFormContentType || request.ContentType?.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase) != true)
        {
            return Nok(StatusCodes.Status400BadRequest, "expected a multipart/form-data upload with files in \"images[]\" or \"file_upload\"");
        }

        IFormCollection form;
        try
        {
            // The order of the catches matters: BadHttpRequestException derives from IOException
            // and must come before it, and the filtered InvalidDataException must come before the
            // general one. The filter goes by the framework's message text to tell an oversized
            // upload (413) from a malformed one (400).
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException bad)
        {
            return Nok(bad.StatusCode, $"the request could not be read: {bad.Message}");
        }
        catch (InvalidDataException invalid) when (invalid.Message.StartsWith("Multipart body length limit", StringComparison.Ordinal))
        {
            return Nok(StatusCodes.Status413PayloadTooLarge, $"the upload is too large: {invalid.Message}");
        }
        catch (InvalidDataException invalid)
        {
            return Nok(StatusCodes.Status400BadRequest, $"the multipart body is malformed: {invalid.Message}");
        }
        catch (IOException io)
        {
            return Nok(StatusCodes.Status400BadRequest, $"the upload was cut off: {io.Message}");
        }

        // One file under another field name refuses the whole request, and the comparison is
        // case-sensitive. Plain text fields are not in Files and pass unnoticed.
        string? unexpected = form.Files.Select(f => f.Name).FirstOrDefault(n => !ImageFields.Contains(n));
        if (unexpected is not null)
        {
            return Nok(StatusCodes.Status400BadRequest, $"unexpected file field \"{unexpected}\": send images in \"images[]\" or \"file_upload\"");
        }

        var images = new List<UploadedImage>();
        foreach (IFormFile file in form.Files)
        {
            // The length only presizes the buffer; capping it keeps the cast to int from
            // overflowing.
            using var buffer = new MemoryStream((int)Math.Min(file.Length, int.MaxValue));
            await file.CopyToAsync(buffer, context.RequestAborted);
            images.Add(new UploadedImage(file.FileName, buffer.ToArray()));
        }

        // An upload without files gets this far with an empty list, and the runner refuses it. Its
        // refusals are thrown as ApiException and are not caught here.
        JSONData reply = await runner.RunAsync(images, context.RequestAborted);
        return Results.Json(reply, WireJson.Options);
    }

    private static async Task<IResult> StoreAsync(
        string tid,
        HttpContext context,
        IDetectionStore store,
        ExpirySweeper sweeper,
        TimeProvider clock,
        DetectionServiceOptions options)
    {
        await sweeper.SweepIfDueAsync();
        // An id that the runner could not have made is answered with 404 without asking the store.
        if (!IsTransactionId(tid))
        {
            return Nok(StatusCodes.Status404NotFound, $"unknown transaction \"{tid}\"");
        }

        DateTimeOffset now = clock.GetUtcNow();
        // One clock reading serves both values, so the cutoff lies exactly one lifetime before
        // now: with a lifetime of 3600 seconds, a now of 10000 gives 6400.
        StoreOutcome outcome = await store.KeepAsync(tid, UnixSeconds(now), UnixSeconds(now - options.UnstoredLifetime), context.RequestAborted);
        // Storing the same transaction twice still answers "ok", so a client can repeat the
        // request. Any other outcome becomes 404, with one message for unknown and expired ids.
        return outcome.Kind switch
        {
            StoreOutcomeKind.Stored => Results.Json(
                Message("ok", $"stored transaction {tid}: {outcome.Photos} photos and {outcome.Results} results"),
                WireJson.Options),
            StoreOutcomeKind.AlreadyStored => Results.Json(
                Message("ok", $"transaction {tid} was already stored: {outcome.Photos} photos and {outcome.Results} results"),
                WireJson.Options),
            _ => Nok(StatusCodes.Status404NotFound, $"unknown or expired transaction \"{tid}\""),
        };
    }

    private static async Task<IResult> ListPhotosAsync(HttpContext context, IDetectionStore store, DetectionServiceOptions options)
    {
        string baseUrl = BaseUrl(context, options);
        // The size field is an int, so a larger photo is reported as 2147483647 instead of
        // wrapping to a negative number.
        var list = (await store.ListKeptPhotosAsync(context.RequestAborted))
            .Select(p => new ImageData { md5sum = p.Md5, mtime = p.MTime, size = (int)Math.Min(p.Size, int.MaxValue), url = baseUrl + "photos/" + p.FileName })
            .ToList();
        return Results.Json(list, WireJson.Options);
    }

    /// <summary>
    /// The name test comes first and short-circuits, so a malformed name never reaches the store;
    /// both failures give the same 404.
    /// </summary>
    private static async Task<IResult> DownloadPhotoAsync(string file, HttpContext context, IDetectionStore store)
    {
        // Only names the service itself made are looked up, and only looked up.
        if (!IsPhotoFileName(file) || await store.OpenKeptPhotoAsync(file, context.RequestAborted) is not { } photo)
        {
            return Nok(StatusCodes.Status404NotFound, $"no stored photo \"{file}\"");
        }

        string contentType = photo.Record.FileName.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg";
        // The stream is sent after this method returns, so it must not be disposed here; the
        // result closes it when done.
        return Results.Stream(photo.Content, contentType, enableRangeProcessing: false);
    }

    /// <summary>
    /// The configured public address, else the address the request came in on; its host has passed the
    /// access gate, so it is one the service is configured to answer for.
    /// </summary>
    private static string BaseUrl(HttpContext context, DetectionServiceOptions options)
    {
        if (!string.IsNullOrEmpty(options.PublicBaseUrl))
        {
            // Both branches return an address ending in exactly one added or existing slash,
            // because callers append "photos/" directly.
            return options.PublicBaseUrl.EndsWith('/') ? options.PublicBaseUrl : options.PublicBaseUrl + "/";
        }

        HttpRequest request = context.Request;
        // A path base of "/kit/" is trimmed to "/kit" before the closing slash is added, which
        // avoids a double slash.
        string pathBase = request.PathBase.HasValue ? request.PathBase.Value!.TrimEnd('/') : "";
        return $"{request.Scheme}://{request.Host}{pathBase}/";
    }

    /// <summary>
    /// Dividing by 1000.0 keeps the milliseconds as a fraction: 1500 ms becomes 1.5. The runner
    /// stamps detections in the same unit.
    /// </summary>
    private static double UnixSeconds(DateTimeOffset time) => time.ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>
    /// Matches the runner's ids, which are 32 lower-case hex digits.
    /// </summary>
    private static bool IsTransactionId(string tid) => tid.Length == 32 && tid.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// 64 hex digits plus a four-character extension make 68. The length test must stay first,
    /// since it keeps the slice within the string.
    /// </summary>
    private static bool IsPhotoFileName(string file) =>
        file.Length == 68
        && file[..64].All(char.IsAsciiHexDigitLower)
        && (file.EndsWith(".jpg", StringComparison.Ordinal) || file.EndsWith(".png", StringComparison.Ordinal));
}
