/*
 * Checks how the detection service turns down requests it cannot serve, and that such requests
 * leave nothing behind. Bad uploads are built from a case name and posted to a service with low
 * limits; unknown transactions, photos and paths are fetched directly. Refusals must carry the
 * expected HTTP status and a message body with the word nok. Two further tests cover photos that
 * wait for their detection to be stored and the cleaning of file names.
 */
using System.Text;
using System.Text.Json;
using KitLens.DetectionService.Hosting;
using KitLens.DetectionService.Tests.Support;
using SkiaSharp;

namespace KitLens.DetectionService.Tests.Api;

public sealed class RequestRefusalTests
{
    /// <summary>
    /// Status 400 stands for a malformed request, 413 for one over a limit, 415 for content that is
    /// not an accepted image type, and 422 for a recognised image that cannot be decoded. The text
    /// of each row must match a case in the switch below.
    /// </summary>
    public static TheoryData<string, int> BadUploads => new()
    {
        { "not multipart", 400 },
        { "form without files", 400 },
        { "empty multipart", 400 },
        { "wrong field", 400 },
        { "text file named .jpg", 415 },
        { "empty file", 415 },
        { "truncated jpeg", 422 },
        { "gif", 415 },
        { "dot-dot name", 400 },
        { "folder in name", 400 },
        { "good then bad", 415 },
        { "too many images", 413 },
        { "too many pixels", 413 },
        { "body too large", 413 },
        { "multipart with bare line feeds", 400 },
        { "boundary of 129 characters", 400 },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task Bad_uploads_get_a_nok_reply_with_their_status_and_store_nothing(string upload, int expectedStatus)
    {
        // The limits are low so that small uploads can cross them: four images against three, 1200
        // x 1000 = 1.2 million pixels against one million, and 3 MiB of padding against a 2 MiB
        // body.
        var options = new DetectionServiceOptions { MaxImages = 3, MaxPixelsPerImage = 1_000_000, MaxBodyBytes = 2 * 1024 * 1024 };
        await using ServiceFixture fixture = await ServiceFixture.StartAsync(options);
        // At 640 x 480 = 307,200 pixels this photo is within the limits, so each case fails only
        // for the flaw it adds.
        byte[] good = TestPhotos.Plain(640, 480, SKEncodedImageFormat.Jpeg);

        HttpContent content = upload switch
        {
            "not multipart" => new StringContent("{\"images\":[]}", Encoding.UTF8, "application/json"),
            "form without files" => TextOnlyForm(),
            "empty multipart" => new MultipartFormDataContent(),
            "wrong field" => Uploads.Form(("image", "a.jpg", good)),
            "text file named .jpg" => Uploads.Form(("images[]", "a.jpg", Encoding.UTF8.GetBytes("just some text, not a photo"))),
            "empty file" => Uploads.Form(("images[]", "a.jpg", [])),
            "truncated jpeg" => Uploads.Form(("images[]", "a.jpg", good[..(good.Length / 2)])),
            "gif" => Uploads.Form(("images[]", "a.jpg", Encoding.ASCII.GetBytes("GIF89a").Concat(new byte[64]).ToArray())),
            "dot-dot name" => Uploads.Form(("images[]", "../../evil.jpg", good)),
            "folder in name" => Uploads.Form(("images[]", "sub\\a.jpg", good)),
            "good then bad" => Uploads.Form(("images[]", "a.jpg", good), ("images[]", "b.jpg", Encoding.UTF8.GetBytes("nope"))),
            "too many images" => Uploads.Form(Enumerable.Range(0, 4).Select(i => ("images[]", $"{i}.jpg", good)).ToArray()),
            "too many pixels" => Uploads.Form(("images[]", "big.png", TestPhotos.Plain(1200, 1000, SKEncodedImageFormat.Png))),
            "body too large" => Uploads.Form(("images[]", "a.jpg", good.Concat(new byte[3 * 1024 * 1024]).ToArray())),
            "multipart with bare line feeds" => RawMultipart("xyz", "\n", good),
            "boundary of 129 characters" => RawMultipart(new string('b', 129), "\r\n", good),
            _ => throw new ArgumentOutOfRangeException(nameof(upload)),
        };

        (int status, JsonElement body) = await Uploads.PostDetectAsync(fixture.Client, content);

        Assert.Equal(expectedStatus, status);
        (string word, string message) = WireShape.AssertMessage(body);
        Assert.Equal("nok", word);
        Assert.False(string.IsNullOrWhiteSpace(message));
        // This also covers the case of a good photo followed by a bad one: the request is refused
        // as a whole and the good photo is not kept.
        Assert.Empty(Directory.GetFiles(fixture.PhotoFolder));
        // The name with parent folders must not have placed a file elsewhere in the data folder
        // either, so the search goes through its subfolders.
        Assert.Empty(Directory.GetFiles(fixture.DataFolder, "evil*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The rows include a well-formed but unknown transaction id, names with encoded slashes that
    /// point out of the folder, and a GET on detect, which exists but only for another method and
    /// so gives 405 instead of 404.
    /// </summary>
    [Theory]
    [InlineData("store/0123456789abcdef0123456789abcdef", 404)]
    [InlineData("store/not-a-transaction", 404)]
    [InlineData("store/..%2F..%2Fdetections.db", 404)]
    [InlineData("photos/0000000000000000000000000000000000000000000000000000000000000000.jpg", 404)]
    [InlineData("photos/..%2Fdetections.db", 404)]
    [InlineData("no/such/path", 404)]
    [InlineData("detect?wait", 405)]
    public async Task Unknown_transactions_photos_and_paths_get_a_nok_reply(string path, int expectedStatus)
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();

        (int status, JsonElement body) = await Uploads.GetJsonAsync(fixture.Client, path);

        Assert.Equal(expectedStatus, status);
        Assert.Equal("nok", WireShape.AssertMessage(body).Status);
    }

    [Fact]
    public async Task A_photo_of_a_detection_not_yet_stored_cannot_be_downloaded()
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        byte[] photo = TestPhotos.Plain(320, 240, SKEncodedImageFormat.Png);
        (int status, _) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "p.png", photo)));
        Assert.Equal(200, status);
        // Detection already writes the photo to disk, before anything is stored; its generated
        // name is read from the folder because the download needs it.
        string file = Path.GetFileName(Assert.Single(Directory.GetFiles(fixture.PhotoFolder)));

        using HttpResponseMessage response = await fixture.Client.GetAsync("photos/" + file);

        // The file exists at this point, so the 404 shows that access depends on the detection
        // being stored and not on the file being there.
        Assert.Equal(404, (int)response.StatusCode);
        Assert.EndsWith(".png", file);
    }

    /// <summary>A one-file multipart body written by hand, with the given boundary and line ending.</summary>
    private static ByteArrayContent RawMultipart(string boundary, string newline, byte[] file)
    {
        // Written by hand because MultipartFormDataContent ends its lines with CRLF and rejects
        // boundaries over 70 characters, so it could produce neither of the two cases that need
        // this.
        string head = $"--{boundary}{newline}Content-Disposition: form-data; name=\"images[]\"; filename=\"a.jpg\"{newline}Content-Type: image/jpeg{newline}{newline}";
        byte[] body = [.. Encoding.ASCII.GetBytes(head), .. file, .. Encoding.ASCII.GetBytes($"{newline}--{boundary}--{newline}")];
        var content = new ByteArrayContent(body);
        // The header is added without parsing, so the boundary reaches the service exactly as
        // given.
        content.Headers.TryAddWithoutValidation("Content-Type", $"multipart/form-data; boundary={boundary}");
        return content;
    }

    /// <summary>
    /// Removal applies anywhere in the name for direction marks and invisible characters, but only
    /// at the start for dots. The override in the fourth row would make the name display as
    /// catexe.jpg and hide its real ending. When nothing remains, as with three dots, the name
    /// becomes image.
    /// </summary>
    [Theory]
    [InlineData("photo.jpg", "photo.jpg")]
    [InlineData(".hidden.jpg", "hidden.jpg")]
    [InlineData("..jpg", "jpg")]
    [InlineData("cat\u202Egpj.exe", "catgpj.exe")]
    [InlineData("\u2067a\u2069\u200B.jpg", "a.jpg")]
    [InlineData("...", "image")]
    [InlineData("Foto 2 ü.jpg", "Foto 2 ü.jpg")]
    public void Names_are_kept_without_direction_overrides_invisible_characters_or_leading_dots(string sent, string kept)
    {
        Assert.Equal(kept, KitLens.DetectionService.Api.DetectionRunner.StoredName(sent));
    }

    /// <summary>
    /// The part has a field name but no file name, so the form is valid multipart that carries no
    /// file.
    /// </summary>
    private static MultipartFormDataContent TextOnlyForm() => new() { { new StringContent("hello"), "note" } };
}
