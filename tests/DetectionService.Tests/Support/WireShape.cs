/*
 * Walks a JSON reply and fails at the first field whose presence, kind or range is wrong. The
 * public methods each cover one kind of reply and read fields through Array, Text, Number and
 * Int32, which check the kind before they hand back the value. Extra keys are not noticed, and an
 * empty array passes because its loop has nothing to check.
 */
using System.Text.Json;

namespace KitLens.DetectionService.Tests.Support;

/// <summary>
/// Checks replies the way the app reads them: exact key names, text where text is expected, numbers
/// where numbers are, and integers that fit 32 bits.
/// </summary>
public static class WireShape
{
    public static void AssertDetectionReply(JsonElement root)
    {
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        foreach (JsonElement datum in Array(root, "data"))
        {
            Text(datum, "imageName");
            Text(datum, "modelKey");
            Int32(datum, "partsDetected");
            foreach (JsonElement prediction in Array(datum, "predictions"))
            {
                double confidence = Number(prediction, "confidence");
                // Both ends are allowed, so a confidence of exactly 0 or 1 passes.
                Assert.InRange(confidence, 0, 1);
                string name = Text(prediction, "name");
                // Text alone would accept an empty string, so blankness is checked separately.
                Assert.False(string.IsNullOrWhiteSpace(Text(prediction, "description")), $"{name} has no description");
                Int32(prediction, "partClass");
                double xmin = Number(prediction, "xmin");
                double xmax = Number(prediction, "xmax");
                double ymin = Number(prediction, "ymin");
                double ymax = Number(prediction, "ymax");
                // Box edges are fractions of the image, not pixels.
                Assert.InRange(xmin, 0, 1);
                Assert.InRange(xmax, 0, 1);
                Assert.InRange(ymin, 0, 1);
                Assert.InRange(ymax, 0, 1);
                // The comparison is strict: a box from 0.5 to 0.5 is within range but has no
                // width, and fails.
                Assert.True(xmin < xmax && ymin < ymax, "box edges out of order");
            }

            foreach (JsonElement unique in Array(datum, "uniqueParts"))
            {
                Text(unique, "name");
                Int32(unique, "quantity");
            }
        }

        foreach (JsonElement model in Array(root, "models"))
        {
            Text(model, "key");
            Text(model, "name");
            Text(model, "version");
        }

        JsonElement progress = root.GetProperty("progress");
        // These are counts, so a fraction such as 0.5 fails even though it is a number.
        foreach (string key in new[] { "done", "images", "models", "predictions" })
        {
            Int32(progress, key);
        }

        Text(root, "status");
        Text(root, "tid");
    }

    public static void AssertPhotoList(JsonElement root)
    {
        Assert.Equal(JsonValueKind.Array, root.ValueKind);
        foreach (JsonElement photo in root.EnumerateArray())
        {
            // Exactly 32 lowercase hex digits; uppercase ones fail.
            Assert.Matches("^[0-9a-f]{32}$", Text(photo, "md5sum"));
            // Only has to be a number, so fractions of a second are accepted.
            Number(photo, "mtime");
            // A size above 2147483647 fails here.
            Int32(photo, "size");
            Assert.True(Uri.TryCreate(Text(photo, "url"), UriKind.Absolute, out _), "url is not absolute");
        }
    }

    /// <summary>Asserts a MessageResult and returns (status, message).</summary>
    public static (string Status, string Message) AssertMessage(JsonElement root) =>
        (Text(root, "status"), Text(root, "message"));

    /// <summary>
    /// Not an iterator method, so the kind is checked at the call, before any element is read.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement element, string key)
    {
        // GetProperty matches case exactly and throws on a missing key, so a renamed field fails
        // the test.
        JsonElement value = element.GetProperty(key);
        Assert.Equal(JsonValueKind.Array, value.ValueKind);
        return value.EnumerateArray();
    }

    private static string Text(JsonElement element, string key)
    {
        JsonElement value = element.GetProperty(key);
        // JSON null has a kind of its own, so a null value fails here and GetString cannot return
        // null.
        Assert.Equal(JsonValueKind.String, value.ValueKind);
        return value.GetString()!;
    }

    private static double Number(JsonElement element, string key)
    {
        JsonElement value = element.GetProperty(key);
        Assert.Equal(JsonValueKind.Number, value.ValueKind);
        return value.GetDouble();
    }

    private static int Int32(JsonElement element, string key)
    {
        JsonElement value = element.GetProperty(key);
        // TryGetInt32 returns false for 1.5 or 3000000000, but throws if the value is not a number
        // at all.
        Assert.True(value.TryGetInt32(out int number), $"{key} is not a 32-bit integer");
        return number;
    }
}
