/*
 * Exercises the detection service over HTTP with generated photos whose parts are known. The path
 * through the API is a multipart post to detect, which returns a transaction id, then store with
 * that id, after which the photos appear in the list and can be downloaded. One test follows that
 * path to the last byte, another compares the colour model's boxes with the known truth, and the
 * others cover accepted variants of the request and repeated photos. Each test starts its own
 * service fixture, so the photo lists and folders begin empty.
 */
using System.Security.Cryptography;
using System.Text.Json;
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Tests.Support;

namespace KitLens.DetectionService.Tests.Api;

public sealed class DetectionRoundTripTests
{
    [Fact]
    public async Task Detect_store_list_and_download_work_end_to_end_with_generated_photos()
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        LabelledPhoto first = TestPhotos.Scene(11);
        LabelledPhoto second = TestPhotos.Scene(12, 1200, 1600);

        (int status, JsonElement reply) = await Uploads.PostDetectAsync(
            fixture.Client,
            Uploads.Form(("images[]", "1.jpg", first.Jpeg), ("images[]", "Foto 2 ü.jpg", second.Jpeg)));

        Assert.Equal(200, status);
        WireShape.AssertDetectionReply(reply);
        string[] modelKeys = reply.GetProperty("models").EnumerateArray().Select(m => m.GetProperty("key").GetString()!).ToArray();
        Assert.True(modelKeys.Length >= 2);
        JsonElement[] data = reply.GetProperty("data").EnumerateArray().ToArray();
        // There is one entry per pair of image and model, so two photos and three models would
        // give six.
        Assert.Equal(2 * modelKeys.Length, data.Length);
        // The order is part of the contract: images in upload order on the outside, models in the
        // order of the reply's model list inside. With keys k1 and k2 that is 1.jpg/k1, 1.jpg/k2,
        // then the second photo with k1 and k2. The non-ASCII name must also come back unchanged.
        Assert.Equal(
            new[] { "1.jpg", "Foto 2 ü.jpg" }.SelectMany(n => modelKeys.Select(k => (n, k))),
            data.Select(d => (d.GetProperty("imageName").GetString()!, d.GetProperty("modelKey").GetString()!)));
        foreach (JsonElement datum in data)
        {
            int count = datum.GetProperty("predictions").GetArrayLength();
            // The three ways of counting must agree: the length of the prediction list, the total,
            // and the quantities summed over the unique parts. Two equal parts and one other give
            // 3 predictions and quantities of 2 and 1.
            Assert.Equal(count, datum.GetProperty("partsDetected").GetInt32());
            Assert.Equal(count, datum.GetProperty("uniqueParts").EnumerateArray().Sum(u => u.GetProperty("quantity").GetInt32()));
            // A model may only name parts that the catalogue knows, whether or not the guess is
            // right for this photo.
            Assert.All(
                datum.GetProperty("predictions").EnumerateArray(),
                p => Assert.NotNull(TestPhotos.Catalogue.Find(p.GetProperty("name").GetString()!)));
        }

        string tid = reply.GetProperty("tid").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", tid);
        Assert.Equal("ok", reply.GetProperty("status").GetString());
        JsonElement progress = reply.GetProperty("progress");
        Assert.Equal(2, progress.GetProperty("images").GetInt32());
        Assert.Equal(modelKeys.Length, progress.GetProperty("models").GetInt32());
        // The progress total runs over the entries of each model, so a part found by two models
        // counts twice.
        Assert.Equal(data.Sum(d => d.GetProperty("partsDetected").GetInt32()), progress.GetProperty("predictions").GetInt32());

        // Nothing is listed before the detection is stored.
        (_, JsonElement before) = await Uploads.GetJsonAsync(fixture.Client, "photos");
        Assert.Equal(0, before.GetArrayLength());

        (int storeStatus, JsonElement stored) = await Uploads.GetJsonAsync(fixture.Client, "store/" + tid);
        Assert.Equal(200, storeStatus);
        (string word, string message) = WireShape.AssertMessage(stored);
        Assert.Equal("ok", word);
        Assert.Contains("2 photos", message);

        (_, JsonElement list) = await Uploads.GetJsonAsync(fixture.Client, "photos");
        WireShape.AssertPhotoList(list);
        Assert.Equal(2, list.GetArrayLength());
        // The sent photos are keyed by lowercase hexadecimal MD5, the form the list uses in
        // md5sum. This lets the check ignore the order of the list, and an unknown hash fails at
        // the lookup below.
        var sent = new[] { first.Jpeg, second.Jpeg }.ToDictionary(b => Convert.ToHexStringLower(MD5.HashData(b)));
        foreach (JsonElement photo in list.EnumerateArray())
        {
            byte[] original = sent[photo.GetProperty("md5sum").GetString()!];
            Assert.Equal(original.Length, photo.GetProperty("size").GetInt32());
            string url = photo.GetProperty("url").GetString()!;
            Assert.StartsWith(fixture.Service.BaseUrl + "photos/", url);
            // The download must equal the uploaded bytes exactly, so storing may not re-encode the
            // photo or strip anything from it.
            Assert.Equal(original, await fixture.Client.GetByteArrayAsync(url));
        }
    }

    [Fact]
    public async Task The_colour_model_finds_and_names_the_parts_of_a_generated_photo()
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        LabelledPhoto photo = TestPhotos.Scene(21);

        (_, JsonElement reply) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", photo.FileName, photo.Jpeg)));

        // The reply mixes the results of several models; only the colour model is held to the
        // known truth here.
        JsonElement datum = reply.GetProperty("data").EnumerateArray().First(d => d.GetProperty("modelKey").GetString() == "colour-segmentation");
        JsonElement[] predictions = datum.GetProperty("predictions").EnumerateArray().ToArray();
        // The equal count rules out surplus boxes, which the loop below would miss because it only
        // looks for a match to each true part.
        Assert.Equal(photo.Truth.Count, predictions.Length);
        foreach (TruthBox truth in photo.Truth)
        {
            // Predictions come in no assumed order, so each true part is paired with the
            // prediction that overlaps it most.
            JsonElement best = predictions.MaxBy(p => Iou(p, truth));
            Assert.True(Iou(best, truth) > 0.7, $"{truth.Name} was not boxed");
            CataloguePart expected = TestPhotos.Catalogue.Find(truth.Name)!;
            CataloguePart named = TestPhotos.Catalogue.Find(best.GetProperty("name").GetString()!)!;
            // Size and colour decide, not the name, so another catalogue part with the same width,
            // length and colour also passes.
            Assert.Equal((expected.Width, expected.Length, expected.Colour), (named.Width, named.Length, named.Colour));
            Assert.Equal(named.Description, best.GetProperty("description").GetString());
        }
    }

    /// <summary>
    /// The rows vary the field name, the wait query and the slash, and each must lead to an
    /// ordinary detection reply.
    /// </summary>
    [Theory]
    [InlineData("file_upload", "detect?wait")]
    [InlineData("images[]", "detect")]
    [InlineData("images[]", "/detect?wait")]
    public async Task Single_image_field_bare_path_and_doubled_slash_are_all_detections(string field, string path)
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        byte[] photo = TestPhotos.Scene(31, 800, 600).Jpeg;

        // "/detect" joined to a base ending in "/" gives "//detect", as a client concatenating strings would send.
        var uri = new Uri(fixture.Service.BaseUrl + path);
        using HttpResponseMessage response = await fixture.Client.PostAsync(uri, Uploads.Form((field, "only.jpg", photo)));
        using JsonDocument reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        Assert.Equal(200, (int)response.StatusCode);
        WireShape.AssertDetectionReply(reply.RootElement);
        Assert.All(reply.RootElement.GetProperty("data").EnumerateArray(), d => Assert.Equal("only.jpg", d.GetProperty("imageName").GetString()));
    }

    [Fact]
    public async Task Storing_twice_and_sending_one_photo_twice_list_it_once()
    {
        await using ServiceFixture fixture = await ServiceFixture.StartAsync();
        byte[] photo = TestPhotos.Scene(41, 800, 600).Jpeg;
        (_, JsonElement a) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "a.jpg", photo), ("images[]", "copy.jpg", photo)));
        (_, JsonElement b) = await Uploads.PostDetectAsync(fixture.Client, Uploads.Form(("images[]", "b.jpg", photo)));
        string tidA = a.GetProperty("tid").GetString()!;
        string tidB = b.GetProperty("tid").GetString()!;
        // Identical photo bytes still give each request a transaction of its own; only the stored
        // photos are merged.
        Assert.NotEqual(tidA, tidB);

        (int s1, JsonElement first) = await Uploads.GetJsonAsync(fixture.Client, "store/" + tidA);
        (int s2, JsonElement again) = await Uploads.GetJsonAsync(fixture.Client, "store/" + tidA);
        (int s3, _) = await Uploads.GetJsonAsync(fixture.Client, "store/" + tidB);

        Assert.Equal((200, 200, 200), (s1, s2, s3));
        // Storing the same transaction again is a success, not an error, and only the message
        // tells the client that nothing new happened.
        Assert.Equal("ok", WireShape.AssertMessage(first).Status);
        Assert.Equal("ok", WireShape.AssertMessage(again).Status);
        Assert.Contains("already", WireShape.AssertMessage(again).Message);
        (_, JsonElement list) = await Uploads.GetJsonAsync(fixture.Client, "photos");
        Assert.Equal(1, list.GetArrayLength());
        // Three uploads under three names leave one file on disk, so photos are identified by
        // their content and not by their name.
        Assert.Single(Directory.GetFiles(fixture.PhotoFolder));
    }

    /// <summary>
    /// Intersection over union of a predicted box and a true one, from 0 for no overlap to 1 for
    /// the same box. Two 10 x 10 boxes shifted by 2 along x overlap in 8 x 10 = 80, the union is
    /// 100 + 100 - 80 = 120, and the result of about 0.67 misses the 0.7 that the colour test asks
    /// for.
    /// </summary>
    private static double Iou(JsonElement p, TruthBox t)
    {
        double xmin = p.GetProperty("xmin").GetDouble();
        double xmax = p.GetProperty("xmax").GetDouble();
        double ymin = p.GetProperty("ymin").GetDouble();
        double ymax = p.GetProperty("ymax").GetDouble();
        // The clamp to zero matters for boxes that lie apart: two negative extents would otherwise
        // multiply into a positive overlap.
        double ix = Math.Max(0, Math.Min(xmax, t.XMax) - Math.Max(xmin, t.XMin));
        double iy = Math.Max(0, Math.Min(ymax, t.YMax) - Math.Max(ymin, t.YMin));
        // The overlap is contained in both areas, so it is subtracted once.
        double union = (xmax - xmin) * (ymax - ymin) + (t.XMax - t.XMin) * (t.YMax - t.YMin) - ix * iy;
        return ix * iy / union;
    }
}
