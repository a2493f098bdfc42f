/*
 * Checks how JSON text becomes records through JsonRecordReader.ReadObject and ReadArray. Theory
 * data supplies the text, and the tests compare either a one-line summary made by Describe or the
 * Path and Message of a JsonRecordException. The record types at the end use public fields whose
 * names are matched against the JSON keys. Sample holds a list of Sample and a child Sample, so
 * one type covers plain values, nesting and the paths that errors report.
 */
using System.Globalization;
using KitLens.Platform.Json;

namespace KitLens.Platform.Tests.Json;

public sealed class JsonRecordReaderTests
{
    /// <summary>
    /// Each row pairs JSON text with the full Describe line, so it checks the fields it leaves out
    /// as well as those it sets. For a text that only sets count, the line must still show ratio=0,
    /// kind=Square and label=init.
    /// </summary>
    public static TheoryData<string, string> Readings() => new()
    {
        // Exact keys, every field type.
        { """{"name":"brick","count":3,"ratio":0.5,"flag":true,"big":5000000000,"scale":1.5,"kind":2}""", "name=brick count=3 ratio=0.5 flag=True big=5000000000 scale=1.5 kind=Round label=init items=0 child=-" },
        // A key that differs only in letter case fills the same field.
        { """{"NAME":"b","Count":4}""", "name=b count=4 ratio=0 flag=False big=0 scale=0 kind=Square label=init items=0 child=-" },
        // Unknown keys are skipped, whatever their value.
        { """{"extra":{"deep":[1,{"x":null}]},"other":[],"count":1}""", "name=- count=1 ratio=0 flag=False big=0 scale=0 kind=Square label=init items=0 child=-" },
        // Missing keys keep the initial value; JSON null leaves a text without text.
        { """{"label":null,"name":null}""", "name=- count=0 ratio=0 flag=False big=0 scale=0 kind=Square label=- items=0 child=-" },
        // A double takes a whole number; the 32-bit extremes fit.
        { """{"ratio":3,"count":-2147483648}""", "name=- count=-2147483648 ratio=3 flag=False big=0 scale=0 kind=Square label=init items=0 child=-" },
        { """{"count":2147483647,"ratio":1e-3}""", "name=- count=2147483647 ratio=0.001 flag=False big=0 scale=0 kind=Square label=init items=0 child=-" },
        // Nested records and lists of records, in order; null for a nested record is none.
        { """{"items":[{"count":1},{"Count":2}],"child":{"name":"c"}}""", "name=- count=0 ratio=0 flag=False big=0 scale=0 kind=Square label=init items=1,2 child=c" },
        { """{"items":[],"child":null}""", "name=- count=0 ratio=0 flag=False big=0 scale=0 kind=Square label=init items=0 child=-" },
        // JSON null leaves a list as the record made it: still a list, not none.
        { """{"items":null}""", "name=- count=0 ratio=0 flag=False big=0 scale=0 kind=Square label=init items=0 child=-" },
        // Duplicate keys: the later one wins.
        { """{"count":1,"COUNT":7}""", "name=- count=7 ratio=0 flag=False big=0 scale=0 kind=Square label=init items=0 child=-" },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void Records_are_filled_by_the_reading_rules(string json, string expected)
    {
        Sample? sample = JsonRecordReader.ReadObject<Sample>(json);

        Assert.NotNull(sample);
        Assert.Equal(expected, Describe(sample));
    }

    /// <summary>
    /// TwoCases has two fields that differ only in letter case, so the first two rows pass only if
    /// an exact match is preferred. VALUE matches neither exactly and lands in value, the field
    /// declared first.
    /// </summary>
    [Theory]
    [InlineData("""{"value":"exact"}""", "exact", null)]
    [InlineData("""{"Value":"exact"}""", null, "exact")]
    [InlineData("""{"VALUE":"loose"}""", "loose", null)]
    public void An_exact_key_wins_over_one_that_differs_in_case(string json, string? lower, string? upper)
    {
        TwoCases record = JsonRecordReader.ReadObject<TwoCases>(json)!;

        Assert.Equal(lower, record.value);
        Assert.Equal(upper, record.Value);
    }

    /// <summary>
    /// Each row gives the text, the path to the value at fault and the whole message. The root is
    /// $, and list positions count from 0, so the second item's field is $.items[1].count. For text
    /// that is not valid JSON the path stays $ and positions count from 1: the unclosed object has
    /// 10 characters and fails at 11, just past its end.
    /// </summary>
    public static TheoryData<string, string, string> Failures() => new()
    {
        { """{"count":2147483648}""", "$.count", "Value 2147483648 at $.count does not fit a 32-bit integer." },
        { """{"count":1.5}""", "$.count", "Value 1.5 at $.count does not fit a 32-bit integer." },
        { """{"count":"5"}""", "$.count", "Expected a 32-bit integer at $.count but found the string \"5\"." },
        { """{"name":5}""", "$.name", "Expected a string at $.name but found the number 5." },
        { """{"ratio":"x"}""", "$.ratio", "Expected a number at $.ratio but found the string \"x\"." },
        { """{"count":null}""", "$.count", "Expected a 32-bit integer at $.count but found null." },
        { """{"items":{}}""", "$.items", "Expected a JSON array of Sample objects at $.items but found an object." },
        { """{"items":[{"count":1},{"count":true}]}""", "$.items[1].count", "Expected a 32-bit integer at $.items[1].count but found the value true." },
        // The path runs through nested records and lists to the value at fault.
        { """{"items":[{"items":[{"name":1}]}]}""", "$.items[0].items[0].name", "Expected a string at $.items[0].items[0].name but found the number 1." },
        { """{"child":{"items":{"count":1}}}""", "$.child.items", "Expected a JSON array of Sample objects at $.child.items but found an object." },
        { """[{"count":1}]""", "$", "Expected a JSON object for Sample at $ but found an array." },
        { "\"text\"", "$", "Expected a JSON object for Sample at $ but found the string \"text\"." },
        { """{"count":1""", "$", "Text is not valid JSON at line 1, position 11." },
        { "{} trailing", "$", "Text is not valid JSON at line 1, position 4." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Wrong_shapes_fail_with_what_was_expected_and_where(string json, string path, string message)
    {
        // Assert.Throws accepts exactly this type, so an exception let through from a JSON parser
        // would fail the test.
        JsonRecordException error = Assert.Throws<JsonRecordException>(() => JsonRecordReader.ReadObject<Sample>(json));

        Assert.Equal(path, error.Path);
        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("[]", "")]
    [InlineData("""[{"count":1},{"count":2},{"count":3}]""", "1,2,3")]
    public void Top_level_arrays_give_lists_in_reply_order(string json, string counts)
    {
        List<Sample> list = JsonRecordReader.ReadArray<Sample>(json)!;

        Assert.Equal(counts, string.Join(",", list.Select(item => item.count)));
    }

    /// <summary>
    /// The path carries the index even at the top level: in [1] the fault is at $[0]. The
    /// expectation changes with the depth, from an array of Sample objects for the whole text to
    /// one object for an item.
    /// </summary>
    [Theory]
    [InlineData("""{"count":1}""", "Expected a JSON array of Sample objects at $ but found an object.")]
    [InlineData("[1]", "Expected a JSON object for Sample at $[0] but found the number 1.")]
    public void An_array_reading_refuses_other_shapes(string json, string message)
    {
        JsonRecordException error = Assert.Throws<JsonRecordException>(() => JsonRecordReader.ReadArray<Sample>(json));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Null, empty text, blank text and the JSON word null are treated alike: both readers return
    /// null and do not throw. An empty array is different, since it gives a list without items.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData(null)]
    [InlineData("null")]
    public void Empty_text_yields_no_record(string? json)
    {
        Assert.Null(JsonRecordReader.ReadObject<Sample>(json));
        Assert.Null(JsonRecordReader.ReadArray<Sample>(json));
    }

    /// <summary>
    /// Sample has only fields and a List, so this covers an array and a property with a setter.
    /// </summary>
    [Fact]
    public void Arrays_and_properties_are_filled_too()
    {
        WithArray record = JsonRecordReader.ReadObject<WithArray>("""{"numbers":[1,2],"Title":"t"}""")!;

        Assert.Equal([1, 2], record.numbers);
        Assert.Equal("t", record.Title);
    }

    /// <summary>
    /// Writes the fields in a fixed order that the expected lines in Readings must follow to the
    /// letter. A dash means a null text, or a child that is missing or has no name. Ratio and scale
    /// use the invariant culture so that 0.5 keeps its point on a machine set to a decimal comma.
    /// </summary>
    private static string Describe(Sample sample) => string.Join(' ', new[]
    {
        $"name={sample.name ?? "-"}",
        $"count={sample.count}",
        string.Create(CultureInfo.InvariantCulture, $"ratio={sample.ratio}"),
        $"flag={sample.flag}",
        $"big={sample.big}",
        string.Create(CultureInfo.InvariantCulture, $"scale={sample.scale}"),
        $"kind={sample.kind}",
        $"label={sample.label ?? "-"}",
        $"items={(sample.items.Count == 0 ? "0" : string.Join(",", sample.items.Select(item => item.count)))}",
        $"child={sample.child?.name ?? "-"}",
    });

#pragma warning disable SA1307, IDE1006 // field names as the wire format spells them
    /// <summary>
    /// The JSON holds the number and not the name: 2 reads as Round, and a missing key leaves 0,
    /// which is Square.
    /// </summary>
    public enum Shape
    {
        Square = 0,
        Triangle = 1,
        Round = 2,
    }

    public sealed class Sample
    {
        public string? name;
        public int count;
        public double ratio;
        public bool flag;
        public long big;
        public float scale;
        public Shape kind;
        /// <summary>
        /// A start value other than null tells a missing key, which leaves init, from an explicit
        /// null, which clears it.
        /// </summary>
        public string? label = "init";
        /// <summary>
        /// Starts as a list because Describe reads its Count; the row with a null for items relies
        /// on this list staying in place.
        /// </summary>
        public List<Sample> items = new();
        public Sample? child;
    }

    public sealed class TwoCases
    {
        public string? value;
        public string? Value;
    }

    public sealed class WithArray
    {
        public int[] numbers = [];

        public string? Title { get; set; }
    }
#pragma warning restore SA1307, IDE1006
}
