/*
 * Pins how the service's JSON replies turn into records, and how one prediction turns into a
 * rectangle and a label. The tests call the static parsers and the record methods directly, with
 * no server and no screen. The sample texts carry the expectations: what is ignored, what becomes
 * null or an empty list, and what ends in an exception. The one piece of shared state is the
 * current culture, which the label test swaps and puts back.
 */
using System.Globalization;
using KitLens.Platform.Json;
using KitLens.Platform.Mathematics;

namespace KitLens.Detection.Tests.Records;

public sealed class DetectionRepliesTests
{
    [Theory]
    [InlineData(0.25, 0.75, 0.25, 0.5, 400, 300, 200, 112.5, 200, 75)]
    [InlineData(0, 1, 0, 1, 400, 300, 200, 150, 400, 300)]
    [InlineData(0.1, 0.3, 0.6, 0.9, 1000, 500, 200, 375, 200, 150)]
    public void GetRect_gives_the_box_centre_and_size_in_image_area_units(
        double xmin, double xmax, double ymin, double ymax, float w, float h, float x, float y, float width, float height)
    {
        // Edges are fractions of the image area, while the rectangle holds a centre and a size. In
        // the first row on a 400 by 300 area, x is (0.25 + 0.75) / 2 * 400 = 200, y is (0.25 +
        // 0.5) / 2 * 300 = 112.5, the width 0.5 * 400 = 200 and the height 0.25 * 300 = 75.
        var p = new Prediction { xmin = xmin, xmax = xmax, ymin = ymin, ymax = ymax };
        Rect r = p.GetRect(new Vector2(w, h));
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(width, r.Width, 3);
        Assert.Equal(height, r.Height, 3);
    }

    [Theory]
    [InlineData(0.934, "en-US", "2x4 brick\n93.4%")]
    [InlineData(1.0, "en-US", "2x4 brick\n100.0%")]
    [InlineData(0.0, "en-US", "2x4 brick\n0.0%")]
    [InlineData(0.934, "de-DE", "2x4 brick\n93,4%")]
    public void GetName_writes_the_confidence_in_percent_with_one_decimal_in_the_current_locale(double confidence, string culture, string expected)
    {
        // GetName takes no culture argument and reads the ambient one, so the old value is
        // restored in the finally block even when the assertion throws.
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(expected, new Prediction { name = "2x4 brick", confidence = confidence }.GetName());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_detection_reply_fills_every_record_with_case_insensitive_keys_and_ignores_extras()
    {
        const string text = """
            {"DATA":[{"imageName":" a.jpg ","modelKey":"colour","partsDetected":1,"extra":true,
              "predictions":[{"confidence":0.5,"name":"Brick 2x4","partClass":3,"xmin":0.1,"xmax":0.2,"ymin":0.3,"ymax":0.4}],
              "uniqueParts":[{"name":"Brick 2x4","quantity":1}]},
              {"imageName":"b.jpg","modelKey":"edges"}],
             "models":[{"key":"colour","name":"Colour","version":"1"}],
             "progress":{"done":2,"images":1,"models":2,"predictions":1},"status":"done","tid":"t1"}
            """;
        JSONData data = DetectionReplies.ParseDetection(text)!;
        Assert.Equal(2, data.data.Count);
        // The spaces around the name survive parsing. Image names are compared with file names
        // exactly, so a reader that trimmed them would change which photo a datum belongs to.
        Assert.Equal(" a.jpg ", data.data[0].imageName);
        Assert.Equal(3, data.data[0].predictions[0].partClass);
        Assert.Equal(0.4, data.data[0].predictions[0].ymax);
        Assert.Equal(1, data.data[0].uniqueParts[0].quantity);
        // The second datum has no predictions key at all, yet its list is empty and not null, so
        // callers can loop over it without a check.
        Assert.Empty(data.data[1].predictions);
        Assert.Equal("Colour", data.models[0].name);
        Assert.Equal(2, data.progress!.models);
        Assert.Equal("t1", data.tid);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("{}", false)]
    public void Empty_text_gives_no_record_and_an_empty_object_gives_empty_lists(string text, bool isNull)
    {
        JSONData? data = DetectionReplies.ParseDetection(text);
        // Blank text counts as no reply and gives null, while an object without keys is a reply:
        // its lists are empty, but a plain value such as tid stays null.
        Assert.Equal(isNull, data is null);
        if (data is not null)
        {
            Assert.Empty(data.data);
            Assert.Empty(data.models);
            Assert.Null(data.tid);
        }
    }

    [Theory]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"data\":[{\"partsDetected\":\"many\"}]}")]
    [InlineData("[1,2]")]
    [InlineData("{\"data\":[{\"partsDetected\":3000000000}]}")]
    public void Text_that_is_not_a_detection_reply_fails_with_a_message(string text)
    {
        // The rows cover text that is not JSON, a word where a number belongs, an array at the
        // root, and 3000000000, which is above the int limit of 2147483647. Each must surface as
        // the same exception type.
        var ex = Assert.Throws<JsonRecordException>(() => DetectionReplies.ParseDetection(text));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void Photo_list_and_store_replies_read_in_order()
    {
        List<ImageData> photos = DetectionReplies.ParsePhotoList("""[{"md5sum":"ab","mtime":1.5,"size":10,"url":"http://h/p/1.jpg"},{"url":"http://h/p/2.jpg"}]""")!;
        Assert.Equal(["http://h/p/1.jpg", "http://h/p/2.jpg"], photos.Select(p => p.url));
        Assert.Equal(10, photos[0].size);
        Assert.Empty(DetectionReplies.ParsePhotoList("[]")!);
        MessageResult store = DetectionReplies.ParseStore("""{"status":"ok","message":"saved"}""")!;
        Assert.Equal(("ok", "saved"), (store.status, store.message));
        // A missing status stays null and does not become an empty string.
        Assert.Null(DetectionReplies.ParseStore("{\"message\":\"m\"}")!.status);
    }
}
